/*
 * Drives a 0.8-wide character into a wall for a grid of speeds, start offsets and both directions,
 * and writes every run that ends up more than 0.0001 inside it, then a tally, to the test output.
 * Each combination builds its own scene, so no run affects the next.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace MarblePeakRun.Tests.Game;

public class MovementExploreTests
{
    private readonly ITestOutputHelper _out;
    public MovementExploreTests(ITestOutputHelper o) { _out = o; }

    [Fact]
    public void Sweep()
    {
        int bad = 0, total = 0;
        float worst = 0;
        for (float speed = 1f; speed < 12f; speed += 0.37f)
        for (float start = 0f; start < 1f; start += 0.093f)
        for (int dir = -1; dir <= 1; dir += 2)
        {
            var s = new MovementScene();
            s.Floor(-10, 10);
            s.Block(3.5f, 1.5f, 1, 3);
            s.Block(-3.5f, 1.5f, 1, 3);
            var c = s.Character(new Vector2(start * dir, 0.5f), new Vector2(0.8f, 1f));
            float maxPen = 0;
            for (int f = 0; f < 200; f++)
            {
                c.SetHorizontalForce(speed * dir);
                s.Step();
                // The walls are 1 wide and centred at ±3.5, so their inner faces lie at ±3, and
                // 0.4 is the character's half-width. At x = 2.7 going right the overlap is 2.7 +
                // 0.4 - 3 = 0.1; a negative value is a gap.
                float edge = dir > 0 ? c.Transform.Position.X + 0.4f - 3f : -3f - (c.Transform.Position.X - 0.4f);
                maxPen = MathF.Max(maxPen, edge);
            }
            total++;
            if (maxPen > 1e-4f) { bad++; worst = MathF.Max(worst, maxPen); _out.WriteLine($"speed {speed} start {start} dir {dir}: pen {maxPen}"); }
        }
        _out.WriteLine($"bad {bad}/{total} worst {worst}");
    }
}
