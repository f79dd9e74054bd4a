/*
 * Checks how a PathMovement platform orders its points, waits, eases, mirrors itself and reacts to
 * riders. Platform() builds a scene with one platform at (10, 5) whose points are offsets from
 * that place; the tests then step the scene and read position, CurrentSpeed or CurrentIndex. The
 * rider tests add a trigger box as a child and put bodies in it, while the last test follows a
 * player standing on shipped platforms. Many expected numbers rest on the 0.02 s step: at speed 1
 * a platform covers 0.02 units a step.
 */
using System.Numerics;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Tests.Content;
using static MarblePeakRun.Game.World.PathMovement;

namespace MarblePeakRun.Tests.Game.World;

public class PathMovementTests
{
    /// <summary>A platform on a path, stepped one physics step per frame (50 Hz).</summary>
    private static (PlayerScene Scene, PathMovement Path) Platform(string points, bool loop, MovementDirection direction = MovementDirection.Ascending,
        float speed = 100f, PossibleMovementType type = PossibleMovementType.ConstantSpeed, string delays = "", bool onlyWithRider = false)
    {
        var s = new PlayerScene(0.02f);
        var e = s.Engine;
        e.BeginBatch();
        var o = e.CreateObject("Platform");
        o.Layer = Layers.Platforms;
        o.Transform.Position = new Vector3(10f, 5f, 0f);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 0.5f);
        var p = o.AddComponent<PathMovement>();
        p.Path = Parse(points).Select(v => new Vector3(v, 0f)).ToList();
        p.LoopPath = loop;
        p.InitialMovementDirection = direction;
        p.Speed = speed;
        p.MovementType = type;
        // An empty string is caught first because Split would return one empty entry, on which
        // float.Parse throws. "1 0" becomes a second's wait at point 0 and none at point 1.
        p.Delays = delays.Length == 0 ? new List<float>() : delays.Split(' ').Select(float.Parse).ToList();
        p.OnlyMovesWhenPlayerIsColliding = onlyWithRider;
        e.EndBatch();
        return (s, p);
    }

    /// <summary>
    /// Turns "0,0 2,0" into (0, 0) and (2, 0). The comma parts x from y, so a coordinate cannot
    /// hold a decimal comma; empty text gives an empty list.
    /// </summary>
    private static List<Vector2> Parse(string points) =>
        points.Length == 0 ? new List<Vector2>() : points.Split(' ').Select(pt =>
        {
            var xy = pt.Split(',');
            return new Vector2(float.Parse(xy[0]), float.Parse(xy[1]));
        }).ToList();

    /// <summary>
    /// The order lists CurrentIndex, the point being headed for, after each change. A descending
    /// loop wraps from 0 to the last point, giving 2 1 0. Without a loop there is nothing below 0,
    /// so a descending start heads for 1 just as an ascending one does.
    /// </summary>
    [Theory]
    [InlineData("0,0 2,0 2,2", true, MovementDirection.Ascending, "1 2 0 1 2 0")]
    [InlineData("0,0 2,0 2,2", true, MovementDirection.Descending, "2 1 0 2 1 0")]
    [InlineData("0,0 2,0 2,2", false, MovementDirection.Ascending, "1 2 1 0 1 2")]
    [InlineData("0,0 2,0 2,2", false, MovementDirection.Descending, "1 2 1 0 1 2")]
    [InlineData("0,0 3,0", true, MovementDirection.Ascending, "1 0 1 0")]
    [InlineData("0,0 3,0", false, MovementDirection.Descending, "1 0 1 0")]
    [InlineData("1,1", true, MovementDirection.Ascending, "0")]
    public void ThePointsComeInLoopOrBackAndForthOrderAfterPoint0WhereTheObjectStarts(string points, bool loop, MovementDirection direction, string order)
    {
        // The start puts the object on point 0, so the first physics step reaches it and heads on.
        var (s, p) = Platform(points, loop, direction, speed: 0.5f);
        var seen = new List<int>();
        // The cap ends a stuck run: 4000 steps are 80 s, or 40 units at speed 0.5, while the
        // longest expected order needs about 11. A run cut short fails on the comparison below.
        for (int i = 0; i < 4000 && seen.Count < order.Split(' ').Length; i++)
        {
            s.Step();
            if (seen.Count == 0 || seen[^1] != p.CurrentIndex)
            {
                seen.Add(p.CurrentIndex);
            }
        }
        Assert.Equal(order, string.Join(" ", seen));
    }

    [Fact]
    public void OnePointPlacesTheObjectOnItAndItStaysWithZeroSpeed()
    {
        // The point is an offset from the starting place, so the object belongs at (10 + 1, 5 +
        // 2).
        var (s, p) = Platform("1,2", true);
        s.Step(20);
        Assert.Equal(new Vector3(11f, 7f, 0f), p.Transform.Position);
        Assert.Equal(Vector3.Zero, p.CurrentSpeed);
    }

    [Fact]
    public void NoPointsNeverMoveAndNeverFail()
    {
        var (s, p) = Platform("", true);
        s.Step(20);
        Assert.Equal(new Vector3(10f, 5f, 0f), p.Transform.Position);
        Assert.Null(s.Engine.LastError);
    }

    [Fact]
    public void BackAndForthUpThreeAtOneUnitASecondWaitsASecondAtTheBottomEachTime()
    {
        var (s, p) = Platform("0,0 0,3", false, speed: 1f, delays: "1 0");
        var ys = new List<float>();
        var waits = new List<(int From, int Length, float Y)>();
        int still = 0;
        // 600 steps leave room for two full waits: 50 steps waiting, 145 up and about 140 down put
        // the second one near steps 335 to 385.
        for (int i = 0; i < 600; i++)
        {
            s.Step();
            float y = p.Transform.Position.Y - 5f;
            ys.Add(y);
            // Counts standing steps in a row. The first opens an entry in waits and later ones
            // rewrite it with the longer length, so each stop ends up as one entry.
            still = p.CurrentSpeed == Vector3.Zero ? still + 1 : 0;
            if (still == 1)
            {
                waits.Add((i, 1, y));
            }
            else if (still > 1)
            {
                waits[^1] = (waits[^1].From, still, y);
            }
        }
        // A point counts as reached within MinDistanceToGoal: the turn comes a tenth short of the top.
        Assert.InRange(ys.Max(), 2.9f, 2.93f);
        // Up 2.9 at 0.02 a step takes 145 steps; the start's wait and each return's are 50 steps at the bottom.
        var longWaits = waits.Where(w => w.Length >= 45).ToList();
        Assert.True(longWaits.Count >= 2, string.Join(", ", waits));
        Assert.All(longWaits, w => Assert.InRange(w.Length, 49, 51));
        Assert.All(longWaits, w => Assert.InRange(w.Y, -0.001f, 0.1f));
        Assert.InRange(longWaits[0].From, 0, 1);
        // FindIndex returns a position in the whole list, so the end of the wait is subtracted:
        // 1.5 units at 0.02 a step is 75 steps.
        int climb = ys.FindIndex(longWaits[0].From + longWaits[0].Length, y => y >= 1.5f) - (longWaits[0].From + longWaits[0].Length);
        Assert.InRange(climb, 74, 76);
    }

    [Fact]
    public void EaseOutClosesFourPercentAStepAtSpeedTwoAndCountsThePointWithinATenth()
    {
        var (s, p) = Platform("0,0 10,0", true, speed: 2f, type: PossibleMovementType.EaseOut);
        s.Step(2);
        // The far point is at x = 10 + 10 = 20. A step covers 2 x 0.02 = 0.04 of the distance
        // left, so 0.96 of it remains.
        float before = 20f - p.Transform.Position.X;
        s.Step();
        float after = 20f - p.Transform.Position.X;
        Assert.Equal(0.96f, after / before, 4);
        // The index turns to 0 once point 1 counts as reached. The gap shrinks as 10 x 0.96^n,
        // which drops below 0.1 after about 113 steps.
        Assert.True(s.Runner.StepUntil(() => p.CurrentIndex == 0, 2000), "the platform did not come back to its first point within 2000 frames");
        Assert.True(20f - p.Transform.Position.X < 0.1f + 1e-4f);
    }

    [Fact]
    public void APlatformMovingLeftWithFlipMirrorsItsScale()
    {
        var (s, p) = Platform("0,0 -4,0", false, speed: 1f);
        p._flip = true;
        s.Step(10);
        Assert.Equal(-1f, p.Transform.LocalScale.X);
        Assert.True(p.CurrentSpeed.X < 0f);
    }

    [Fact]
    public void ARiderOnlyPlatformStopsWhenTheLastCharacterLeavesAndResumesWhereItWas()
    {
        var (s, p) = Platform("0,0 0,5", false, speed: 1f, onlyWithRider: true);
        // As a child, the trigger travels with the platform. It spans 0.2 to 0.6 above the
        // platform's centre, and the deck top is at 0.25, so it reaches a body standing there.
        var touch = s.Engine.CreateObject("Touch", p.Transform);
        var box = touch.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(3f, 0.4f);
        box.Offset = new Vector2(0f, 0.4f);
        box.IsTrigger = true;
        touch.AddComponent<TriggerRelay>();
        s.Step(20);
        Assert.Equal(5f, p.Transform.Position.Y);

        // An enemy with a controller sets it moving as a player does.
        var rider = s.Body(new Vector2(10f, 5.5f));
        rider.Layer = Layers.Enemies;
        s.Step(50);
        float moved = p.Transform.Position.Y;
        Assert.True(moved > 5.5f);
        rider.SetActive(false);
        s.Step(50);
        Assert.Equal(moved, p.Transform.Position.Y, 2);
    }

    [Theory]
    // The one that leaves first (a walker stepping off, or one switched off on the deck), and how.
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void ARiderOnlyPlatformRunsOnWhileOneOfTwoRidersIsStillOnIt(bool walkerLeavesFirst, bool stepsOff)
    {
        var (s, p) = Platform("0,0 0,5", false, speed: 1f, onlyWithRider: true);
        var touch = s.Engine.CreateObject("Touch", p.Transform);
        var box = touch.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(3f, 0.4f);
        box.Offset = new Vector2(0f, 0.4f);
        box.IsTrigger = true;
        touch.AddComponent<TriggerRelay>();
        var player = s.Body(new Vector2(9.3f, 5.5f));
        var walker = s.Body(new Vector2(10.7f, 5.5f));
        walker.Layer = Layers.Enemies;
        s.Step(10);
        Assert.True(p.Transform.Position.Y > 5.1f, "two riders set it moving");

        var first = walkerLeavesFirst ? walker : player;
        var last = walkerLeavesFirst ? player : walker;
        void Leave(SceneObject rider)
        {
            if (stepsOff)
            {
                // Three up and six outwards, each rider to its own side, clears the trigger and
                // keeps the leaver away from the one that remains.
                rider.Transform.Position += new Vector3(0f, 3f, 0f) + new Vector3(rider == walker ? 6f : -6f, 0f, 0f);
            }
            else
            {
                rider.SetActive(false);
            }
        }

        Leave(first);
        // Two steps let the departure take effect before the baseline is read; the next 25 add
        // about 0.5 units if the platform still runs.
        s.Step(2);
        float y = p.Transform.Position.Y;
        s.Step(25);
        Assert.True(p.Transform.Position.Y > y + 0.4f, $"one rider left, the other still on it: the platform went from {y} to {p.Transform.Position.Y}");

        Leave(last);
        s.Step(2);
        y = p.Transform.Position.Y;
        s.Step(25);
        Assert.Equal(y, p.Transform.Position.Y);
    }

    public static TheoryData<int> PlatformEntries => new() { 28, 29, 30 };

    [Theory]
    [MemberData(nameof(PlatformEntries))]
    public void APlayerRidesEachShippedMovingPlatformWithoutSlidingOffOrSinkingIn(int index)
    {
        var s = new PlayerScene(contentRoot: ShippedContent.Root);
        var template = s.Engine.Resources.Load<Template>($"World1/Map1_{index}")!;
        var platform = s.Engine.Instantiate(template, new Vector3(10f, 3f, 0f), Quaternion.Identity);
        // The feet are 0.475 below the centre, so they start at 3.55 and settle on the deck before
        // the offset dx is taken.
        var player = s.CreatePlayer(new Vector2(10f, 3.5f + 0.475f + 0.05f));
        s.Step(10);
        var path = platform.GetComponent<PathMovement>()!;
        var box = platform.GetComponent<BoxCollider2D>()!;
        float dx = player.Transform.Position.X - platform.Transform.Position.X;
        float travelled = 0f;
        var last = platform.Transform.Position;
        for (int i = 0; i < 600; i++)
        {
            s.Step();
            // Steps are summed, so travel back and forth counts in full. Without this total, a
            // motionless platform would pass the deck checks.
            travelled += Vector3.Distance(last, platform.Transform.Position);
            last = platform.Transform.Position;
            float feet = player.controller!.BottomPosition.Y;
            if (MathF.Abs(feet - box.Bounds.Top) >= 0.05f)
            {
                Assert.Fail($"frame {i}: feet at {feet}, deck at {box.Bounds.Top}");
            }
            if (MathF.Abs(player.Transform.Position.X - platform.Transform.Position.X - dx) >= 0.05f)
            {
                Assert.Fail($"frame {i}: slid along the deck by {player.Transform.Position.X - platform.Transform.Position.X - dx}");
            }
        }
        Assert.True(travelled > 6f, $"the platform moved {travelled} units");
        Assert.NotNull(path);
    }
}
