using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tools.Solver;

/// <summary>
/// Chooses what the player model does next: a handful of short intentions (run, wait, back off,
/// jump now or a little later, steer in the air) each played out in the model's own picture of the
/// world, also with the jump a few frames early and late, as the model knows its hands are not
/// exact. An intention that survives every one of those wins over one that survives only the exact
/// timing; among equally safe ones the one that gets furthest right does.
/// </summary>
public sealed class ModelPlanner
{
    /// <summary>Frames an intention is played out for (longer while still in the air).</summary>
    public const int Horizon = 45;

    private const int LongestFlight = 110;

    // Tiles of progress a person gives up rather than take a jump that fails a little early or late.
    private const float MissCost = 4f;

    // The same for a jump that fails only twice as far off: worth a little ground, not much.
    private const float WideMissCost = 1.5f;

    // ... and three times as far off: a person who has room for it keeps it.
    private const float WidestMissCost = 0.6f;

    private const float UnsafeValue = -1000f;

    // Tiles of progress a stomp on a boss is worth: where the way on is shut until the boss is
    // beaten, it is what is left to do. Other enemies are worth nothing: a person jumps them or
    // stomps them on the way, but does not go hunting.
    private const float BossStompValue = 1.5f;

    // A person keeps running unless there is a reason to wait.
    private const float HesitationCost = 0.5f;

    private static readonly ModelPlan[] OnGround = BuildGroundPlans();

    private static readonly ModelPlan[] InAir =
    {
        new(1, -1, 1),
        new(0, -1, 0),
        new(-1, -1, -1),
    };

    private readonly ModelMotion _motion;

    public ModelPlanner(ModelMotion motion, int timingMargin)
    {
        _motion = motion;
        TimingMargin = timingMargin;
    }

    /// <summary>Frames early and late each jump (and late each change of keys) is also tried at, and twice and three times that.</summary>
    public int TimingMargin { get; }

    /// <summary>
    /// The best intention from <paramref name="now"/>, <paramref name="ahead"/> frames after the
    /// world's view, for a character whose keys hold <paramref name="held"/> now.
    /// <paramref name="safe"/> tells whether it survives in the model's picture.
    /// </summary>
    public ModelPlan Choose(in ModelBody now, int held, ModelWorld world, int ahead, out bool safe)
    {
        var plans = now.Grounded ? OnGround : InAir;
        var best = plans[0];
        float bestValue = float.MinValue;
        bool bestSafe = false;
        int m = TimingMargin;
        // The hands' errors tried besides the exact timing: keys changed late, a jump early or late.
        Span<(int Lag, int Shift, float Cost)> errors = stackalloc (int, int, float)[]
        {
            (m, m, MissCost), (0, -m, MissCost), (2 * m, 2 * m, WideMissCost), (0, -2 * m, WideMissCost),
            (3 * m, 3 * m, WidestMissCost), (0, -3 * m, WidestMissCost),
        };
        foreach (var plan in plans)
        {
            var nominal = PlayOut(plan, held, 0, 0, now, world, ahead);
            float cost = (plan.JumpAt >= 0 ? 0.25f + plan.JumpAt * 0.002f : 0f) + (plan.Direction < 0 ? 0.5f : plan.Direction == 0 && now.Grounded ? HesitationCost : 0f);
            float value;
            if (!nominal.Safe)
            {
                value = UnsafeValue + nominal.Progress;
            }
            else
            {
                value = nominal.Progress - cost + (nominal.BossStomps * BossStompValue);
                bool turns = plan.Direction != held;
                foreach (var (lag, shift, miss) in errors)
                {
                    // Without a jump only a late change of keys can go wrong; with neither, nothing.
                    int l = turns ? lag : 0;
                    int sh = plan.JumpAt < 0 ? 0 : shift;
                    if ((l == 0 && sh == 0) || (plan.JumpAt < 0 && shift < 0))
                    {
                        continue;
                    }
                    if (!PlayOut(plan, held, l, sh, now, world, ahead).Safe)
                    {
                        value -= miss;
                    }
                }
            }
            if (value > bestValue)
            {
                best = plan;
                bestValue = value;
                bestSafe = nominal.Safe;
            }
        }
        safe = bestSafe;
        return best;
    }

    /// <summary>
    /// How far right an intention gets and whether the character is still alive at its end, with
    /// the keys still at <paramref name="held"/> for <paramref name="lag"/> frames and the jump
    /// <paramref name="shift"/> frames off.
    /// </summary>
    public (bool Safe, float Progress, int BossStomps) PlayOut(ModelPlan plan, int held, int lag, int shift, ModelBody body, ModelWorld world, int ahead)
    {
        float startX = body.X;
        int jumpAt = plan.JumpAt < 0 ? -1 : Math.Max(0, plan.JumpAt + shift);
        // Progress is judged at the horizon, so a jump is not worth more for the flight after it;
        // the flight is still played out to see whether it lands.
        float progressX = float.NaN;
        ulong stomped = 0;
        int bossStomps = 0;
        for (int k = 0; k < LongestFlight; k++)
        {
            if (k == Horizon)
            {
                progressX = body.X;
                if (body.Grounded)
                {
                    break;
                }
            }
            var before = body;
            int direction = jumpAt >= 0 && k >= jumpAt ? plan.AirDirection : k < lag ? held : plan.Direction;
            _motion.Step(ref body, direction, k == jumpAt, world, ahead + k);
            if (body.Bottom < world.FallLine || Touches(before, ref body, world, ahead + k, ref stomped, ref bossStomps))
            {
                return (false, (float.IsNaN(progressX) ? body.X : progressX) - startX, bossStomps);
            }
            if (body.X > world.View.Right - 1f)
            {
                // Past what can be seen: as far as this intention can be judged.
                break;
            }
            if (jumpAt >= 0 && k > jumpAt + 2 && body.Grounded)
            {
                // A jump is judged by where it lands: what comes after is the next decision's.
                break;
            }
        }
        return (true, (float.IsNaN(progressX) ? body.X : progressX) - startX, bossStomps);
    }

    /// <summary>True when the body is hurt; a fall onto a stompable thing's top bounces instead.</summary>
    private bool Touches(in ModelBody before, ref ModelBody body, ModelWorld world, int ahead, ref ulong stomped, ref int bossStomps)
    {
        for (int i = 0; i < world.ThingCount; i++)
        {
            var kind = world.KindOf(i);
            if (kind == SeenKind.Platform || (i < 64 && (stomped & (1UL << i)) != 0))
            {
                continue;
            }
            var box = world.BoxOf(i, ahead);
            if (kind is SeenKind.Stompable or SeenKind.Boss && IsStomp(before, world.BoxOf(i, ahead - 1)))
            {
                body.Vy = before.Vy + _motion.StompKick;
                if (i < 64)
                {
                    stomped |= 1UL << i;
                }
                if (kind == SeenKind.Boss)
                {
                    bossStomps++;
                }
                continue;
            }
            // A little room around the character: a person keeps clear of what hurts.
            const float Room = 0.1f;
            if (body.Right + Room <= box.Left || body.Left - Room >= box.Right || body.Top + Room <= box.Bottom || body.Bottom - Room >= box.Top)
            {
                continue;
            }
            return true;
        }
        return false;
    }

    /// <summary>
    /// The game's stomp: rays from the enemy's top edge, half a unit long, find falling feet that
    /// are at or over that edge, before the frame's move.
    /// </summary>
    private static bool IsStomp(in ModelBody before, in Bounds2D box) =>
        before.Vy < 0f && before.Bottom >= box.Top && before.Bottom <= box.Top + 0.5f
        && before.Right >= box.Left && before.Left <= box.Right;

    private static ModelPlan[] BuildGroundPlans()
    {
        var plans = new List<ModelPlan> { new(1, -1, 1) };
        foreach (int at in new[] { 0, 3, 6, 9, 12, 16, 20, 25, 30 })
        {
            plans.Add(new ModelPlan(1, at, 1));
            plans.Add(new ModelPlan(1, at, 0));
        }
        plans.Add(new ModelPlan(0, -1, 0));
        foreach (int at in new[] { 0, 8, 16, 24, 32 })
        {
            plans.Add(new ModelPlan(0, at, 1));
        }
        plans.Add(new ModelPlan(0, 0, 0));
        plans.Add(new ModelPlan(-1, -1, -1));
        plans.Add(new ModelPlan(-1, 6, 1));
        return plans.ToArray();
    }
}
