using System.Numerics;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game.World;

public class EnemyRuleTests
{
    [Theory]
    // Five rays from the top-left to the top-right corner of a box from x 2 to 4, top at 1.
    [InlineData(0, 5, 2f)]
    [InlineData(2, 5, 3f)]
    [InlineData(4, 5, 4f)]
    [InlineData(1, 2, 4f)]
    // A fan of one ray (or none asked for) has no spacing to divide by: the middle of the edge.
    [InlineData(0, 1, 3f)]
    [InlineData(0, 0, 3f)]
    public void Stomp_rays_spread_evenly_along_the_top_edge(int ray, int count, float x)
    {
        var box = Bounds2D.FromMinMax(new Vector2(2f, 0f), new Vector2(4f, 1f));
        var origin = StompFan.RayOrigin(box, ray, count);
        Assert.Equal(new Vector2(x, 1f), origin);
        Assert.False(float.IsNaN(origin.X));
    }

    [Theory]
    [InlineData(10, 1)]
    [InlineData(20, 2)]
    [InlineData(30, 3)]
    [InlineData(40, 4)]
    [InlineData(25, 5)]
    [InlineData(50, 5)]
    [InlineData(60, 5)]
    [InlineData(100, 5)]
    [InlineData(0, 5)]
    public void The_boss_marker_picks_its_boss_by_level(int level, int boss)
    {
        var bosses = Enumerable.Range(1, 5).Select(n => Template.FromCode("Boss" + n, static _ => { })).ToArray();
        var marker = new BossGenerate { boss1 = bosses[0], boss2 = bosses[1], boss3 = bosses[2], boss4 = bosses[3], boss5 = bosses[4] };
        Assert.Same(bosses[boss - 1], marker.BossFor(level));
    }

    [Theory]
    // From (0, 0) towards (3, 4) (5 away): a step of 1 moves 1 along the line; a step past the target stops on it.
    [InlineData(1f, 0.6f, 0.8f)]
    [InlineData(10f, 3f, 4f)]
    [InlineData(0f, 0f, 0f)]
    public void A_flier_moves_straight_at_its_target_and_never_past_it(float step, float x, float y)
    {
        var next = MagnetFly.MoveTowards(Vector2.Zero, new Vector2(3f, 4f), step);
        Assert.Equal(x, next.X, 4);
        Assert.Equal(y, next.Y, 4);
    }
}
