/*
 * Pins down the plain data around the controller: the text form, reset and collision summary of
 * ControllerState2D, the defaults of ControllerParameters2D, and the state of a newly made
 * controller. Most tests build the object directly and need no scene. Only the last creates a
 * character, and it runs no frame, so it sees the values before any movement pass.
 */
using System.Globalization;
using System.Numerics;
using MarblePeakRun.Game.Movement;

namespace MarblePeakRun.Tests.Game;

/// <summary>The contact state's reset and text form, and the parameters a record starts with.</summary>
public class ControllerStateTests
{
    [Fact]
    public void TheTextFormNamesEveryFlagAndTheAngle()
    {
        var state = new ControllerState2D
        {
            IsCollidingRight = true,
            IsCollidingBelow = true,
            IsMovingUpSlope = true,
            SlopeAngle = 12.5f,
        };
        // The whole string is compared, so the order of the flags, their short names and the
        // spacing are all part of what is checked. A whole angle prints without decimals, as 0.
        Assert.Equal("(Controller: r:True, l:False, a:False, b:True, down-slope:False, up-slope:True, angle:12.5)", state.ToString());
        Assert.Equal("(Controller: r:False, l:False, a:False, b:False, down-slope:False, up-slope:False, angle:0)", new ControllerState2D().ToString());
    }

    [Fact]
    public void TheTextFormDoesNotFollowTheMachineCulture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so formatting by the current culture would give 20,25
            // here. The finally block puts the old culture back even when the assertion fails, so
            // that it can't leak into other tests.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.EndsWith("angle:20.25)", new ControllerState2D { SlopeAngle = 20.25f }.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Fact]
    public void ResetClearsTheContactsAndKeepsTheUpSlopeAndLandingFlags()
    {
        var state = new ControllerState2D
        {
            IsCollidingRight = true,
            IsCollidingLeft = true,
            IsCollidingAbove = true,
            IsCollidingBelow = true,
            IsGrounded = true,
            IsMovingDownSlope = true,
            IsMovingUpSlope = true,
            SlopeAngle = 20f,
            JustGotGrounded = true,
            WasGroundedLastFrame = true,
        };

        state.Reset();

        // The text form covers seven of the values at once, and up-slope is the only flag in it
        // that survives. Grounded and the two landing flags are not part of the text, so they are
        // checked separately below.
        Assert.Equal("(Controller: r:False, l:False, a:False, b:False, down-slope:False, up-slope:True, angle:0)", state.ToString());
        Assert.False(state.IsGrounded);
        Assert.True(state.JustGotGrounded);
        Assert.True(state.WasGroundedLastFrame);
    }

    [Theory]
    [InlineData("r", true)]
    [InlineData("l", true)]
    [InlineData("a", true)]
    [InlineData("b", true)]
    [InlineData("grounded", false)]
    [InlineData("down", false)]
    [InlineData("up", false)]
    [InlineData("", false)]
    public void HasCollisionsCountsOnlyTheFourSides(string flag, bool expected)
    {
        // At most one flag is set per row, so each is judged alone. The empty string matches none
        // and stands for a state with no contact.
        var state = new ControllerState2D
        {
            IsCollidingRight = flag == "r",
            IsCollidingLeft = flag == "l",
            IsCollidingAbove = flag == "a",
            IsCollidingBelow = flag == "b",
            IsGrounded = flag == "grounded",
            IsMovingDownSlope = flag == "down",
            IsMovingUpSlope = flag == "up",
        };
        Assert.Equal(expected, state.HasCollisions);
    }

    [Fact]
    public void ARecordWithoutDataHasTheDocumentedDefaults()
    {
        var p = new ControllerParameters2D();
        Assert.Equal(new Vector2(float.MaxValue, float.MaxValue), p.MaxVelocity);
        Assert.Equal(30f, p.SlopeLimit);
        Assert.Equal(-25f, p.Gravity);
        Assert.Equal(JumpBehaviour.CanJumpOnGround, p.JumpRestrictions);
        Assert.Equal(0.25f, p.JumpFrequency);
        Assert.Equal(12f, p.JumpMagnitude);
        // The numbers matter as well as the names, since template data can give JumpRestrictions
        // as a number: 1 has to mean CanJumpAnywhere. Reordering the enum would change the meaning
        // of such data.
        Assert.Equal(0, (int)JumpBehaviour.CanJumpOnGround);
        Assert.Equal(1, (int)JumpBehaviour.CanJumpAnywhere);
        Assert.Equal(2, (int)JumpBehaviour.CannotJump);
    }

    [Fact]
    public void TheDownSlopeProbeScaleIsTheSinglePrecisionTangentOf75Degrees()
    {
        // Exact equality, with no tolerance: a tangent rounded to 3.7320508 would already fail.
        Assert.Equal(3.7320504f, CharacterController2D.slopeLimitTangent);
    }

    [Fact]
    public void ANewControllerHandlesCollisionsAndStartsWithAClearState()
    {
        var s = new MovementScene();
        var c = s.Character(Vector2.Zero);
        Assert.True(c.HandleCollisions);
        Assert.False(c.State.HasCollisions || c.State.IsGrounded || c.State.IsMovingUpSlope);
        Assert.Null(c.StandingOn);
        Assert.Equal(Vector2.Zero, c.Velocity);
    }
}
