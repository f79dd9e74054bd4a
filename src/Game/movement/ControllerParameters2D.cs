using System.Numerics;

namespace MarblePeakRun.Game.Movement;

/// <summary>
/// Tunable movement of one character. Every character template carries one as its controller's
/// defaults; a physics volume carries another that replaces them while a character is inside.
/// A record built without data jumps at 12 units/s under gravity -25, walks up 30° and has no speed cap.
/// </summary>
public class ControllerParameters2D
{
    /// <summary>Upper cap per axis on the velocity after each move; nothing caps leftward or downward speed.</summary>
    public Vector2 MaxVelocity = new(float.MaxValue, float.MaxValue);

    /// <summary>Steepest walkable slope, in degrees.</summary>
    public float SlopeLimit = 30f;

    /// <summary>Units per second squared, negative = down.</summary>
    public float Gravity = -25f;

    public JumpBehaviour JumpRestrictions = JumpBehaviour.CanJumpOnGround;

    /// <summary>Seconds put into the jump timer by every jump.</summary>
    public float JumpFrequency = 0.25f;

    /// <summary>Vertical speed a jump sets, in units per second.</summary>
    public float JumpMagnitude = 12f;
}
