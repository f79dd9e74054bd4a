namespace MarblePeakRun.Game.Movement;

/// <summary>When a character may jump. Stored as an int in scene data.</summary>
public enum JumpBehaviour
{
    /// <summary>Only when the last move ended on the ground; the jump timer is ignored.</summary>
    CanJumpOnGround = 0,

    /// <summary>On the ground or in the air, once the jump timer has run down.</summary>
    CanJumpAnywhere = 1,

    CannotJump = 2,
}
