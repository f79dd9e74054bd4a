using System.Globalization;

namespace MarblePeakRun.Game.Movement;

/// <summary>Contact state a character controller publishes after each move.</summary>
public class ControllerState2D
{
    public bool IsCollidingRight { get; set; }

    public bool IsCollidingLeft { get; set; }

    public bool IsCollidingAbove { get; set; }

    public bool IsCollidingBelow { get; set; }

    public bool IsGrounded { get; set; }

    public bool IsMovingDownSlope { get; set; }

    /// <summary>Set by the first slope climb and never cleared by the controller.</summary>
    public bool IsMovingUpSlope { get; set; }

    /// <summary>Degrees of the slope under the feet while moving down it.</summary>
    public float SlopeAngle { get; set; }

    /// <summary>Owned by the player: true from the first grounded frame until it leaves the ground.</summary>
    public bool JustGotGrounded { get; set; }

    public bool WasGroundedLastFrame { get; set; }

    /// <summary>Any side touched in the last move; being grounded or on a slope alone does not count.</summary>
    public bool HasCollisions => IsCollidingRight || IsCollidingLeft || IsCollidingAbove || IsCollidingBelow;

    /// <summary>
    /// Clears what a move recomputes. The up-slope flag and the player's landing flags survive on purpose.
    /// </summary>
    public void Reset()
    {
        IsCollidingRight = false;
        IsCollidingLeft = false;
        IsCollidingAbove = false;
        IsCollidingBelow = false;
        IsGrounded = false;
        IsMovingDownSlope = false;
        SlopeAngle = 0f;
    }

    public override string ToString() =>
        string.Format(
            CultureInfo.InvariantCulture,
            "(Controller: r:{0}, l:{1}, a:{2}, b:{3}, down-slope:{4}, up-slope:{5}, angle:{6})",
            IsCollidingRight,
            IsCollidingLeft,
            IsCollidingAbove,
            IsCollidingBelow,
            IsMovingDownSlope,
            IsMovingUpSlope,
            SlopeAngle);
}
