/*
 * Checks when an Animator changes state: condition tests, triggers, any-state transitions, their
 * order, and exit times. Each test builds a small controller, sets parameters through
 * AnimatorTestRig's animator, steps frames and compares the state or sprite after them. A step
 * takes at most one transition per layer, and the new state's first picture shows in that same
 * step. The "*" source stands for any state, and clips run at 10 fps against the rig's 0.1 s
 * frame, so one step is one picture.
 */
using MarblePeakRun.Platform.Animation;
using static MarblePeakRun.Tests.Platform.AnimatorTestRig;

namespace MarblePeakRun.Tests.Platform;

public class AnimatorTransitionTests
{
    /// <summary>
    /// Greater and Less are strict: a value of 0.1 against a threshold of 0.1 fires neither. Bool
    /// and Trigger rows carry their value as 0 or 1, which the switch in the body turns into the
    /// matching call.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.1f, 0.2f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.1f, 0.1f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.1f, 0.05f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.1f, 0.1f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Equals, 0.5f, 0.5f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.NotEqual, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 2f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 3f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, -1f, -2f, true)]
    [InlineData(AnimatorParameterType.Trigger, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Trigger, AnimatorConditionMode.If, 0f, 0f, false)]
    public void AConditionMovesTheStateOnlyWhenItsTestHolds(AnimatorParameterType type, AnimatorConditionMode mode,
        float threshold, float value, bool fires)
    {
        // The condition is made with its constructor rather than with helpers such as If or
        // Greater, so that mode and threshold can come from the row.
        var controller = new AnimatorControllerBuilder("cond")
            .AddParameter("P", type)
            .AddState("Idle", S("player#idle"))
            .AddState("Other", S("player#jump"))
            .AddTransition("Idle", "Other", new AnimatorCondition("P", mode, threshold))
            .Build();
        var rig = new AnimatorTestRig(controller);
        // The setter has to fit the parameter's kind, because a write of the wrong kind is dropped
        // without an error and the row would then test the default value.
        switch (type)
        {
            case AnimatorParameterType.Bool:
                rig.Animator.SetBool("P", value != 0f);
                break;
            case AnimatorParameterType.Float:
                rig.Animator.SetFloat("P", value);
                break;
            case AnimatorParameterType.Int:
                rig.Animator.SetInteger("P", (int)value);
                break;
            // SetTrigger takes no value, so a row with 0 matches no case and leaves the trigger
            // unset.
            case AnimatorParameterType.Trigger when value != 0f:
                rig.Animator.SetTrigger("P");
                break;
        }
        rig.Runner.Step();
        Assert.Equal(fires ? "Other" : "Idle", rig.State());
        Assert.Equal(fires ? "player#jump" : "player#idle", rig.SpriteName);
    }

    /// <summary>
    /// "Bounce" names both a trigger and a state. The trigger leads there from any state, and the
    /// exit time of 1 leads back to "Idle" without a condition once both pictures have had their
    /// 0.1 s.
    /// </summary>
    private static AnimatorController Trampoline() => new AnimatorControllerBuilder("trampoline")
        .AddParameter("Bounce", AnimatorParameterType.Trigger)
        .AddState("Idle", S("items#idle"))
        .AddState("Bounce", 10f, false, Frames("items#bounce0", "items#bounce1"))
        .AddTransition("*", "Bounce", AnimatorCondition.If("Bounce"))
        .AddTransitionWithExitTime("Bounce", "Idle", 1f)
        .Build();

    [Fact]
    public void ATriggerFiresOnceAndIsUsedUp()
    {
        var rig = new AnimatorTestRig(Trampoline());
        rig.Runner.Step();
        rig.Animator.SetTrigger("Bounce");
        // If the trigger were still set after its first use, the any-state transition would start
        // the bounce again and "Idle" would not last for the final three frames.
        Assert.Equal(new[] { "items#bounce0", "items#bounce1", "items#idle", "items#idle", "items#idle" }, rig.Record(5));
        Assert.False(rig.Animator.GetBool("Bounce"));
    }

    [Fact]
    public void ATriggerFromAnyStateRestartsTheStateItIsAlreadyIn()
    {
        var rig = new AnimatorTestRig(Trampoline());
        rig.Animator.SetTrigger("Bounce");
        Assert.Equal(new[] { "items#bounce0", "items#bounce1" }, rig.Record(2));
        // After bounce1 the clip has run its 0.2 s and the next step would return to "Idle". The
        // any-state transition is tested before the state's own, so the new trigger restarts the
        // clip instead.
        rig.Animator.SetTrigger("Bounce");
        Assert.Equal(new[] { "items#bounce0", "items#bounce1", "items#idle" }, rig.Record(3));
    }

    [Fact]
    public void ATriggerWaitsUntilATransitionUsesItAndResetTriggerTakesItBack()
    {
        var controller = new AnimatorControllerBuilder("thrower")
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddParameter("Attack", AnimatorParameterType.Trigger)
            .AddState("Idle", S("enemies#idle"))
            .AddState("Walk", S("enemies#walk"))
            .AddState("Attack", S("enemies#attack"))
            .AddTransition("Idle", "Walk", AnimatorCondition.Greater("Speed", 0.1f))
            .AddTransition("Walk", "Attack", AnimatorCondition.If("Attack"))
            .Build();
        var rig = new AnimatorTestRig(controller);
        rig.Animator.SetTrigger("Attack");
        // "Idle" has no transition that tests "Attack", so the trigger stays pending through these
        // steps instead of expiring.
        rig.Runner.Step(3);
        Assert.Equal("Idle", rig.State());
        Assert.True(rig.Animator.GetBool("Attack"));

        rig.Animator.SetFloat("Speed", 1f);
        rig.Runner.Step();
        Assert.Equal("Walk", rig.State()); // one transition per layer and frame, no chaining
        rig.Runner.Step();
        Assert.Equal("Attack", rig.State());
        Assert.False(rig.Animator.GetBool("Attack"));

        // Both rigs share one controller, yet this one starts in "Idle" although the first has
        // reached "Attack": the current state and parameter values belong to the animator.
        var again = new AnimatorTestRig(controller);
        again.Animator.SetTrigger("Attack");
        again.Animator.ResetTrigger("Attack");
        again.Animator.SetFloat("Speed", 1f);
        // The first step enters "Walk". The other two would give a trigger that was still set the
        // chance to move on to "Attack".
        again.Runner.Step(3);
        Assert.Equal("Walk", again.State());
    }

    /// <summary>
    /// An any-state transition whose target is already the current state is skipped when a bool
    /// holds it true, while a trigger restarts the state, as the trampoline tests show. Without
    /// that difference a lasting bool would pin the clip to its first picture.
    /// </summary>
    [Fact]
    public void ALastingBoolFromAnyStateDoesNotRestartItsStateEveryFrame()
    {
        var controller = new AnimatorControllerBuilder("enemy")
            .AddParameter("Die", AnimatorParameterType.Bool)
            .AddState("Walk", S("enemies#beetle0"))
            .AddState("Die", 10f, true, Frames("enemies#die0", "enemies#die1", "enemies#die2"))
            .AddTransition("*", "Die", AnimatorCondition.If("Die"))
            .AddTransition("Die", "Walk", AnimatorCondition.IfNot("Die"))
            .Build();
        var rig = new AnimatorTestRig(controller);
        rig.Runner.Step();
        rig.Animator.SetBool("Die", true);
        // The fourth picture is die0 because the 0.3 s clip loops. A restart in each frame would
        // show die0 four times.
        Assert.Equal(new[] { "enemies#die0", "enemies#die1", "enemies#die2", "enemies#die0" }, rig.Record(4));
        // The skipped any-state transition must not hide the state's own ones.
        rig.Animator.SetBool("Die", false);
        rig.Runner.Step();
        Assert.Equal("Walk", rig.State());
    }

    [Fact]
    public void AnyStateTransitionsComeFirstThenTheStatesOwnInTheirOrder()
    {
        // Builds the same controller with the two "Idle" transitions in either order. A "Speed" of
        // 1 meets both thresholds, 0.1 and 0.5, so only their order decides which one is taken.
        AnimatorController Build(bool sprintFirst)
        {
            var b = new AnimatorControllerBuilder("order")
                .AddParameter("Speed", AnimatorParameterType.Float)
                .AddParameter("Die", AnimatorParameterType.Bool)
                .AddState("Idle", S("player#idle"))
                .AddState("Run", S("player#run0"))
                .AddState("Sprint", S("player#run1"))
                .AddState("Die", S("player#die"));
            if (sprintFirst)
            {
                b.AddTransition("Idle", "Sprint", AnimatorCondition.Greater("Speed", 0.5f));
            }
            b.AddTransition("Idle", "Run", AnimatorCondition.Greater("Speed", 0.1f));
            if (!sprintFirst)
            {
                b.AddTransition("Idle", "Sprint", AnimatorCondition.Greater("Speed", 0.5f));
            }
            // Listed last on purpose: any-state transitions win whatever their place.
            b.AddTransition("*", "Die", AnimatorCondition.If("Die"));
            return b.Build();
        }

        foreach (var (sprintFirst, expected) in new[] { (false, "Run"), (true, "Sprint") })
        {
            var rig = new AnimatorTestRig(Build(sprintFirst));
            rig.Animator.SetFloat("Speed", 1f);
            rig.Runner.Step();
            Assert.Equal(expected, rig.State());

            // A second rig is needed because the first has already left "Idle". Here three
            // transitions hold at once, and "Die" must win with either order of the other two.
            var dying = new AnimatorTestRig(Build(sprintFirst));
            dying.Animator.SetFloat("Speed", 1f);
            dying.Animator.SetBool("Die", true);
            dying.Runner.Step();
            Assert.Equal("Die", dying.State());
        }
    }

    /// <summary>
    /// Tries each condition alone before both together. "Grounded" is cleared before "Speed" is
    /// set, so the second step really tests the other half by itself.
    /// </summary>
    [Fact]
    public void AllConditionsOfATransitionMustHold()
    {
        var controller = new AnimatorControllerBuilder("and")
            .AddParameter("Grounded", AnimatorParameterType.Bool)
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddState("Jump", S("player#jump"))
            .AddState("Run", S("player#run0"))
            .AddTransition("Jump", "Run", AnimatorCondition.If("Grounded"), AnimatorCondition.Greater("Speed", 0.1f))
            .Build();
        var rig = new AnimatorTestRig(controller);
        rig.Animator.SetBool("Grounded", true);
        rig.Runner.Step();
        Assert.Equal("Jump", rig.State());
        rig.Animator.SetBool("Grounded", false);
        rig.Animator.SetFloat("Speed", 1f);
        rig.Runner.Step();
        Assert.Equal("Jump", rig.State());
        rig.Animator.SetBool("Grounded", true);
        rig.Runner.Step();
        Assert.Equal("Run", rig.State());
    }

    /// <summary>
    /// A trigger may only be cleared after the layers have tested their transitions. If the base
    /// layer used it up at once, the second layer would stay in "Idle". That second layer has
    /// weight 0, which hides its picture but does not stop its transitions.
    /// </summary>
    [Fact]
    public void EveryLayerThatWaitsForATriggerSeesItInTheSameFrame()
    {
        var controller = new AnimatorControllerBuilder("forms")
            .AddParameter("Fire", AnimatorParameterType.Trigger)
            .AddLayer("Base").AddState("Idle", S("player#idle")).AddState("Fire", S("player#jump"))
            .AddTransition("*", "Fire", AnimatorCondition.If("Fire"))
            .AddLayer("Flower").AddState("Idle", S("player#fire_idle")).AddState("Fire", S("player#fire_jump"))
            .AddTransition("*", "Fire", AnimatorCondition.If("Fire"))
            .Build();
        var rig = new AnimatorTestRig(controller);
        rig.Animator.SetTrigger("Fire");
        rig.Runner.Step();
        Assert.Equal("Fire", rig.State(0));
        Assert.Equal("Fire", rig.State(1));
        Assert.False(rig.Animator.GetBool("Fire"));
    }

    [Fact]
    public void AnExitTimeHoldsATransitionBackUntilThatMuchOfTheClipHasPlayed()
    {
        // Exit times are fractions of the clip: 0.5 of four pictures at 10 fps is 0.2 s. Steps one
        // and two show the clip at 0 and 0.1 s, and the third reaches 0.2 s and leaves before
        // land2 can show.
        var controller = new AnimatorControllerBuilder("exit")
            .AddParameter("Grounded", AnimatorParameterType.Bool)
            .AddState("Land", 10f, false, Frames("player#land0", "player#land1", "player#land2", "player#land3"))
            .AddState("Idle", S("player#idle"))
            .AddTransitionWithExitTime("Land", "Idle", 0.5f, AnimatorCondition.If("Grounded"))
            .Build();
        var rig = new AnimatorTestRig(controller);
        rig.Animator.SetBool("Grounded", true);
        Assert.Equal(new[] { "player#land0", "player#land1", "player#idle" }, rig.Record(3));

        // With the exit time reached but the condition false, the clip holds its last frame.
        var waiting = new AnimatorTestRig(controller);
        Assert.Equal(new[] { "player#land0", "player#land1", "player#land2", "player#land3", "player#land3" }, waiting.Record(5));
        // The fifth step puts the clip at 0.4 s of 0.4 s, a normalized time of 1. The exit time
        // stays reached from then on, so the next step leaves as soon as the condition holds.
        Assert.True(waiting.Animator.GetCurrentStateNormalizedTime(0) >= 1f);
        waiting.Animator.SetBool("Grounded", true);
        waiting.Runner.Step();
        Assert.Equal("Idle", waiting.State());
    }

    /// <summary>
    /// The fourth step comes at 0.3 s, the full length of the clip. With looping on, that is also
    /// the moment it would wrap to land0, so the exit time has to be judged against the time played
    /// and not against the wrapped position.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnExitTimeOfOneLeavesRightAfterTheLastFrameHasHadItsTime(bool loop)
    {
        var controller = new AnimatorControllerBuilder("exit")
            .AddState("Land", 10f, loop, Frames("player#land0", "player#land1", "player#land2"))
            .AddState("Idle", S("player#idle"))
            .AddTransitionWithExitTime("Land", "Idle", 1f)
            .Build();
        var rig = new AnimatorTestRig(controller);
        Assert.Equal(new[] { "player#land0", "player#land1", "player#land2", "player#idle" }, rig.Record(4));
    }
}
