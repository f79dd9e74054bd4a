/*
 * Follows controller settings from template JSON into live characters. One template is
 * instantiated twice, the loaded values are read from the first instance, and the two records are
 * compared by reference. The scene then runs until both land, which shows that the collider size
 * and the jump strength from the data also reach the movement.
 */
using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game;

/// <summary>Characters and volumes configured from template data, as the levels make them.</summary>
public class ControllerTemplateTests
{
    [Fact]
    public void ACharacterTemplateSetsTheMaskAndItsOwnParameterRecord()
    {
        var s = new MovementScene();
        s.Floor(-5, 5);
        // Gravity, jump rule, jump strength and top speed all differ from the record's defaults,
        // so a value that failed to load would show.
        var template = Template.FromJson("""
            { "name": "Walker", "layer": "Enemies",
              "components": [
                { "type": "BoxCollider2D", "Size": [0.8, 0.9] },
                { "type": "CharacterController2D", "PlatformMask": ["Platforms"],
                  "DefaultParameters": { "Gravity": -30, "JumpRestrictions": 1, "JumpMagnitude": 9, "MaxVelocity": [5, 10] } } ] }
            """, "Walker", s.Engine.Resources);

        var one = s.Engine.Instantiate(template, new Vector3(0.5f, 2f, 0f)).GetComponent<CharacterController2D>()!;
        var two = s.Engine.Instantiate(template, new Vector3(2.5f, 2f, 0f)).GetComponent<CharacterController2D>()!;

        Assert.Equal(LayerMask.Of(Layers.Platforms), one.PlatformMask);
        Assert.Equal(-30f, one.Parameters.Gravity);
        Assert.Equal(JumpBehaviour.CanJumpAnywhere, one.Parameters.JumpRestrictions);
        Assert.Equal(new Vector2(5f, 10f), one.Parameters.MaxVelocity);
        // Each instance carries its own record.
        Assert.NotSame(one.DefaultParameters, two.DefaultParameters);

        Assert.True(s.Runner.StepUntil(() => one.State.IsGrounded && two.State.IsGrounded, 120));
        // The collider is 0.9 high, so the centre rests 0.45 above the floor's top at 0.
        Assert.Equal(0.45f, one.Transform.Position.Y, 3);
        one.Jump();
        // Read before another step, so no gravity has been applied yet and the speed is exactly
        // the template's JumpMagnitude.
        Assert.Equal(new Vector2(0f, 9f), one.Velocity);
    }
}
