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
    private const float MissCost = 2.5f;

    private const float UnsafeValue = -1000f;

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

    /// <summary>Frames early and late each jump is also tried at.</summary>
    public int TimingMargin { get; }

    /// <summary>
    /// The best intention from <paramref name="now"/>, <paramref name="ahead"/> frames after the
    /// world's view. <paramref name="safe"/> tells whether it survives in the model's picture.
    /// </summary>
    public ModelPlan Choose(in ModelBody now, ModelWorld world, int ahead, out bool safe)
    {
        var plans = now.Grounded ? OnGround : InAir;
        var best = plans[0];
        float bestValue = float.MinValue;
        bool bestSafe = false;
        Span<int> shifts = stackalloc int[] { 0, -TimingMargin, TimingMargin };
        foreach (var plan in plans)
        {
            var nominal = PlayOut(plan, now, world, ahead);
            float cost = (plan.JumpAt >= 0 ? 0.25f + plan.JumpAt * 0.002f : 0f) + (plan.Direction < 0 ? 0.5f : 0f);
            float value;
            if (!nominal.Safe)
            {
                value = UnsafeValue + nominal.Progress;
            }
            else
            {
                value = nominal.Progress - cost;
                if (plan.JumpAt >= 0)
                {
                    for (int s = 1; s < shifts.Length; s++)
                    {
                        var shifted = plan with { JumpAt = Math.Max(0, plan.JumpAt + shifts[s]) };
                        if (!PlayOut(shifted, now, world, ahead).Safe)
                        {
                            value -= MissCost;
                        }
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

    /// <summary>How far right an intention gets and whether the character is still alive at its end.</summary>
    public (bool Safe, float Progress) PlayOut(ModelPlan plan, ModelBody body, ModelWorld world, int ahead)
    {
        float startX = body.X;
        // Progress is judged at the horizon, so a jump is not worth more for the flight after it;
        // the flight is still played out to see whether it lands.
        float progressX = float.NaN;
        ulong stomped = 0;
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
            _motion.Step(ref body, plan.DirectionOn(k), k == plan.JumpAt, world, ahead + k);
            if (body.Bottom < world.FallLine || Touches(ref body, world, ahead + k, ref stomped))
            {
                return (false, (float.IsNaN(progressX) ? body.X : progressX) - startX);
            }
            if (body.X > world.View.Right - 1f)
            {
                // Past what can be seen: as far as this intention can be judged.
                break;
            }
        }
        return (true, (float.IsNaN(progressX) ? body.X : progressX) - startX);
    }

    /// <summary>True when the body is hurt; a fall onto a stompable thing's top bounces instead.</summary>
    private bool Touches(ref ModelBody body, ModelWorld world, int ahead, ref ulong stomped)
    {
        for (int i = 0; i < world.ThingCount; i++)
        {
            var kind = world.KindOf(i);
            if (kind == SeenKind.Platform || (i < 64 && (stomped & (1UL << i)) != 0))
            {
                continue;
            }
            var box = world.BoxOf(i, ahead);
            // A little room around the character: a person keeps clear of what hurts.
            const float Room = 0.1f;
            if (body.Right + Room <= box.Left || body.Left - Room >= box.Right || body.Top + Room <= box.Bottom || body.Bottom - Room >= box.Top)
            {
                continue;
            }
            if (kind == SeenKind.Stompable && body.Vy < 0f && body.Bottom >= box.Top - 0.35f)
            {
                body.Vy = _motion.StompBounce;
                if (i < 64)
                {
                    stomped |= 1UL << i;
                }
                continue;
            }
            return true;
        }
        return false;
    }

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
