/*
 * Steps an Animator frame by frame and checks which sprite its SpriteRenderer shows, covering
 * frame rates, time scale, layer weights, switching off, Play and a controller read from JSON.
 * Most tests use AnimatorTestRig, whose default frame time of 0.1 s matches the 10 fps clips, so
 * one step is one picture. The first step shows a clip's first picture, not its second, and the
 * expected sequences count on that. Values set between steps take effect in the next one.
 */
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Rendering;
using static MarblePeakRun.Tests.Platform.AnimatorTestRig;

namespace MarblePeakRun.Tests.Platform;

public class AnimatorPlaybackTests
{
    /// <summary>
    /// A single state with no transitions, so the picture depends on clip time alone. The clip
    /// lasts frames / fps seconds, 0.3 s with the default arguments.
    /// </summary>
    private static AnimatorController Clip(bool loop, float fps = 10f, int frames = 3) => new AnimatorControllerBuilder("clip")
        .AddState("Run", fps, loop, Enumerable.Range(0, frames).Select(i => S($"player#run{i}")).ToArray())
        .Build();

    /// <summary>
    /// Step n shows the clip at (n - 1) * frameTime. With 0.25 s steps the looping 0.3 s clip is at
    /// 0, 0.25, 0.2, 0.15, 0.1, 0.05 and 0 after wrapping, which gives pictures 0, 2, 2, 1, 1, 0,
    /// 0. Without looping the time runs past the end and the last picture stays.
    /// </summary>
    [Theory]
    [InlineData(true, 0.1f, new[] { 0, 1, 2, 0, 1, 2, 0 })]
    [InlineData(false, 0.1f, new[] { 0, 1, 2, 2, 2, 2, 2 })]
    // A long frame skips pictures but keeps the remainder when the clip wraps.
    [InlineData(true, 0.25f, new[] { 0, 2, 2, 1, 1, 0, 0 })]
    [InlineData(false, 0.25f, new[] { 0, 2, 2, 2, 2, 2, 2 })]
    public void FramesAdvanceWithTheClipsFrameRate(bool loop, float frameTime, int[] expected)
    {
        var rig = new AnimatorTestRig(Clip(loop), frameTime);
        Assert.Equal(expected.Select(i => $"player#run{i}"), rig.Record(expected.Length));
    }

    [Fact]
    public void AtSixtyFramesASecondATenFpsClipShowsEachPictureForSixFrames()
    {
        var rig = new AnimatorTestRig(Clip(true, 10f, 4), 1f / 60f);
        var seen = rig.Record(60 * 3);
        // Float sums of 1/60 land just short of the frame boundaries; no picture may be shown for 5 or 7 frames.
        var runs = new List<(string? Sprite, int Count)>();
        // Folds equal neighbours into runs of (sprite, length). This needs a clip of more than one
        // picture, or the wrap from last to first would merge two runs.
        foreach (var s in seen)
        {
            if (runs.Count > 0 && runs[^1].Sprite == s)
            {
                // The list indexer returns a copy of the tuple, so the whole entry is replaced to
                // raise its count.
                runs[^1] = (s, runs[^1].Count + 1);
            }
            else
            {
                runs.Add((s, 1));
            }
        }
        // 180 steps at 6 steps a picture make 30 runs.
        Assert.Equal(30, runs.Count);
        Assert.All(runs, r => Assert.Equal(6, r.Count));
        Assert.Equal(new[] { "player#run0", "player#run1", "player#run2", "player#run3", "player#run0" },
            runs.Take(5).Select(r => r.Sprite));
    }

    [Fact]
    public void AClipWithoutFrameRateShowsItsFirstPicture()
    {
        var rig = new AnimatorTestRig(Clip(true, 0f));
        Assert.All(rig.Record(5), s => Assert.Equal("player#run0", s));
    }

    [Fact]
    public void TimeScaleZeroFreezesTheClipAndItsExitTimeAndItResumesWhereItStopped()
    {
        var controller = new AnimatorControllerBuilder("pause")
            .AddParameter("Die", AnimatorParameterType.Bool)
            .AddState("Run", 10f, false, Frames("player#run0", "player#run1", "player#run2", "player#run3"))
            .AddState("Idle", S("player#idle"))
            .AddState("Die", S("player#die"))
            .AddTransitionWithExitTime("Run", "Idle", 1f)
            .AddTransition("*", "Die", AnimatorCondition.If("Die"))
            .Build();
        var rig = new AnimatorTestRig(controller);
        Assert.Equal(new[] { "player#run0", "player#run1" }, rig.Record(2));
        rig.Engine.Time.TimeScale = 0f;
        // Thirty frozen steps would be 3 s at normal speed, far beyond the 0.4 s clip, so an exit
        // time that ignored the time scale would have moved the state to "Idle" by now.
        Assert.All(rig.Record(30), s => Assert.Equal("player#run1", s));
        Assert.Equal("Run", rig.State());
        rig.Engine.Time.TimeScale = 1f;
        Assert.Equal(new[] { "player#run2", "player#run3", "player#idle" }, rig.Record(3));
    }

    /// <summary>
    /// Builds three layers with the same states and transitions, differing only in the sprite
    /// prefix, so they stay in step with each other. State and transition calls apply to the layer
    /// added last, which is why each chain starts with AddLayer. A "Speed" of exactly 0.1 meets
    /// neither condition and leaves the state as it is.
    /// </summary>
    private static AnimatorController PlayerForms()
    {
        var b = new AnimatorControllerBuilder("player")
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddParameter("Die", AnimatorParameterType.Bool);
        foreach (var (layer, prefix) in new[] { ("Base", ""), ("Mushroom", "big_"), ("Flower", "fire_") })
        {
            b.AddLayer(layer)
                .AddState("Idle", S($"player#{prefix}idle"))
                .AddState("Run", 10f, true, Frames($"player#{prefix}run0", $"player#{prefix}run1", $"player#{prefix}run2", $"player#{prefix}run3"))
                .AddTransition("Idle", "Run", AnimatorCondition.Greater("Speed", 0.1f))
                .AddTransition("Run", "Idle", AnimatorCondition.Less("Speed", 0.1f));
        }
        return b.Build();
    }

    /// <summary>
    /// The layer's position decides, not the size of its weight: with 1 and 1 the flower layer wins
    /// because it comes last, and 0.5 shows the mushroom picture as fully as 1 does.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "player#idle")]
    [InlineData(1f, 0f, "player#big_idle")]
    [InlineData(0f, 1f, "player#fire_idle")]
    [InlineData(1f, 1f, "player#fire_idle")]
    [InlineData(0.5f, 0f, "player#big_idle")]
    public void TheHighestLayerWithWeightChoosesThePicture(float mushroom, float flower, string expected)
    {
        var rig = new AnimatorTestRig(PlayerForms());
        Assert.Equal(3, rig.Animator.LayerCount);
        Assert.Equal(new[] { 1f, 0f, 0f }, Enumerable.Range(0, 3).Select(rig.Animator.GetLayerWeight));
        rig.Animator.SetLayerWeight(1, mushroom);
        rig.Animator.SetLayerWeight(2, flower);
        rig.Runner.Step();
        Assert.Equal(expected, rig.SpriteName);
    }

    [Fact]
    public void HiddenLayersKeepPlayingSoAFormChangeShowsTheRightPictureAtOnce()
    {
        var rig = new AnimatorTestRig(PlayerForms());
        rig.Animator.SetFloat("Speed", 1f);
        Assert.Equal(new[] { "player#run0", "player#run1" }, rig.Record(2));
        Assert.Equal("Run", rig.State(1));
        Assert.Equal("Run", rig.State(2));
        // The mushroom layer had weight 0 for two steps but played run0 and run1 unseen, so its
        // first visible picture is big_run2.
        rig.Animator.SetLayerWeight(1, 1f);
        Assert.Equal(new[] { "player#big_run2", "player#big_run3" }, rig.Record(2));
        rig.Animator.SetLayerWeight(1, 0f);
        rig.Animator.SetFloat("Speed", 0f);
        Assert.Equal(new[] { "player#idle" }, rig.Record(1));
    }

    [Fact]
    public void ALayerWhoseStateHasNoPicturesLetsALowerLayerShow()
    {
        // "Nothing" is added without sprites, so the top layer has full weight but no picture to
        // offer until "Off" moves it to "Used".
        var controller = new AnimatorControllerBuilder("overlay")
            .AddParameter("Off", AnimatorParameterType.Bool)
            .AddLayer("Base").AddState("Idle", S("tiles_world1#bonus"))
            .AddLayer("Top", weight: 1f).AddState("Nothing").AddState("Used", S("tiles_world1#bonus_used"))
            .AddTransition("Nothing", "Used", AnimatorCondition.If("Off"))
            .Build();
        var rig = new AnimatorTestRig(controller);
        rig.Runner.Step();
        Assert.Equal("tiles_world1#bonus", rig.SpriteName);
        rig.Animator.SetBool("Off", true);
        rig.Runner.Step();
        Assert.Equal("tiles_world1#bonus_used", rig.SpriteName);
    }

    [Fact]
    public void WithNoLayerToShowTheSpriteIsLeftAlone()
    {
        var rig = new AnimatorTestRig(PlayerForms());
        rig.Renderer.Sprite = S("tiles_world1#brick");
        // With the only weighted layer set to 0 the animator does not write to the renderer. This
        // must happen before the first step, which would otherwise replace the brick with the idle
        // picture.
        rig.Animator.SetLayerWeight(0, 0f);
        rig.Runner.Step(3);
        Assert.Equal("tiles_world1#brick", rig.SpriteName);
    }

    [Fact]
    public void ASwitchedOffAnimatorLeavesTheSpriteToWhoeverSetsIt()
    {
        var rig = new AnimatorTestRig(Clip(true));
        rig.Runner.Step(2);
        Assert.Equal("player#run1", rig.SpriteName);
        rig.Animator.Enabled = false;
        rig.Renderer.Sprite = S("tiles_world1#brick");
        rig.Runner.Step(10);
        Assert.Equal("tiles_world1#brick", rig.SpriteName);
        // Switched back on it takes over again, from where its clip was.
        rig.Animator.Enabled = true;
        // Time stood still while the animator was off. Had the clip run on through those ten
        // steps, this one would show picture (1 + 10 + 1) % 3 = 0 instead of 2.
        rig.Runner.Step();
        Assert.Equal("player#run2", rig.SpriteName);
    }

    [Fact]
    public void PlayStartsAStateFromItsFirstPicture()
    {
        var controller = new AnimatorControllerBuilder("play")
            .AddLayer("Base").AddState("Idle", S("player#idle"))
            .AddState("Run", 10f, true, Frames("player#run0", "player#run1", "player#run2"))
            .AddLayer("Top", weight: 0f).AddState("Run", S("player#big_run0"))
            .Build();
        var rig = new AnimatorTestRig(controller);
        rig.Runner.Step();
        Assert.True(rig.Animator.Play("Run"));
        Assert.Equal(new[] { "player#run0", "player#run1" }, rig.Record(2));
        // Playing the state that is already current restarts it: run0 comes next, not run2.
        Assert.True(rig.Animator.Play("Run"));
        Assert.Equal(new[] { "player#run0" }, rig.Record(1));
        Assert.True(rig.Animator.Play("Idle", 0));
        // The result tells whether the state was found. The top layer has no "Idle", so the call
        // fails and that layer stays in "Run".
        Assert.False(rig.Animator.Play("Idle", 1));
        Assert.False(rig.Animator.Play("Fly"));
        rig.Runner.Step();
        Assert.Equal("Idle", rig.State(0));
        Assert.Equal("Run", rig.State(1));
    }

    [Fact]
    public void AnAnimatorWithoutARendererOrWithoutFramesRunsQuietly()
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var alone = engine.CreateObject("alone").AddComponent<Animator>();
        alone.Controller = Clip(true);
        var empty = engine.CreateObject("empty");
        var renderer = empty.AddComponent<SpriteRenderer>();
        renderer.Sprite = S("tiles_world1#stone");
        // These states have no frames, so the controller serves as pure logic and the sprite set
        // by hand must survive.
        empty.AddComponent<Animator>().Controller = new AnimatorControllerBuilder("logic")
            .AddParameter("Die", AnimatorParameterType.Bool).AddState("Alive").AddState("Dead")
            .AddTransition("Alive", "Dead", AnimatorCondition.If("Die")).Build();
        new HeadlessRunner(engine).Step(5);
        Assert.Null(engine.LastError);
        Assert.Equal("Run", alone.GetCurrentStateName(0));
        Assert.Equal("tiles_world1#stone", renderer.Sprite?.Name);
    }

    /// <summary>Sets its animation's bool during the creation step, as a block does with "Off".</summary>
    private sealed class UsedUpOnCreation : Behaviour
    {
        /// <summary>
        /// The animator must have its controller by now. Assigning one later would replace the
        /// parameters and their values, and this write would be lost.
        /// </summary>
        protected override void Awake() => GetComponent<Animator>()!.SetBool("Off", true);
    }

    [Fact]
    public void AControllerFromATemplateIsReadyWhenTheObjectsCreationStepsRun()
    {
        const string file = """
            { "parameters": [ { "name": "Off", "type": "Bool" } ],
              "layers": [ { "name": "Base", "defaultState": "Bonus",
                  "states": [ { "name": "Bonus", "frames": ["tiles_world1#bonus0", "tiles_world1#bonus1"], "fps": 4 },
                              { "name": "Used", "frames": ["tiles_world1#bonus_used"] } ],
                  "transitions": [ { "from": "Bonus", "to": "Used", "conditions": [ { "parameter": "Off", "mode": "If" } ] } ] } ] }
            """;
        // The controller's name comes from the path, without folder and extension. Lookup turns
        // the frame names in the text into sprites.
        var controller = AnimatorController.FromJson(file, "content/animators/bonus_block.json", Lookup);
        Assert.Equal("bonus_block", controller.Name);
        var template = Template.FromCode("BonusBlock", o =>
        {
            o.AddComponent<SpriteRenderer>();
            // The controller is set in the initializer, so the animator already has its parameters
            // when it is attached to the object.
            o.AddComponent(new Animator { Controller = controller });
            o.AddComponent<UsedUpOnCreation>();
        });
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var block = engine.Instantiate(template, new System.Numerics.Vector3(3, 4, 0));
        // One step must be enough: "Off" is already true when the first frame tests the
        // transitions, so the block shows its used picture at once.
        new HeadlessRunner(engine).Step();
        Assert.Null(engine.LastError);
        Assert.Equal("tiles_world1#bonus_used", block.GetComponent<SpriteRenderer>()!.Sprite?.Name);
    }
}
