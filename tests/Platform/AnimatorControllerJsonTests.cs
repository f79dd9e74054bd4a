/*
 * Checks that animator controllers are built correctly from JSON text and from code, and that
 * faulty ones are refused with a helpful message. One sample text is first read and compared item
 * by item, then played on an AnimatorTestRig to show that the values read really steer the
 * animation. A table of broken texts feeds a single theory that looks at the wording of the error.
 * The last tests cover the builder's own checks, its independence from the arrays passed in, and
 * how sprite names reach the lookup. Lookup, S and Frames come from the rig through the static
 * import.
 */
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Rendering;
using static MarblePeakRun.Tests.Platform.AnimatorTestRig;

namespace MarblePeakRun.Tests.Platform;

public class AnimatorControllerJsonTests
{
    /// <summary>
    /// Two tests depend on the exact numbers and order here. Run is listed before Idle so that the
    /// named default state differs from the first one, many keys are left out so that their
    /// defaults show, and Die has both an exit time and "hasExitTime": false so that the explicit
    /// switch can be seen to win.
    /// </summary>
    private const string Player = """
        {
          // comments and trailing commas are forgiven, typos are not
          "parameters": [
            { "name": "Grounded", "type": "Bool", "default": true },
            { "name": "Speed", "type": "Float", "default": 0.25 },
            { "name": "Hits", "type": "Int", "default": 2 },
            { "name": "Die", "type": "Bool" },
            { "name": "Fire", "type": "Trigger" },
          ],
          "layers": [
            { "name": "Base", "defaultState": "Idle",
              "states": [
                { "name": "Run", "frames": ["player#run0", "player#run1"], "fps": 8 },
                { "name": "Idle", "frames": ["player#idle"] },
                { "name": "Die", "frames": ["player#die"], "fps": 4, "loop": false }
              ],
              "transitions": [
                { "from": "*", "to": "Die", "conditions": [ { "parameter": "Die", "mode": "If" } ] },
                { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "Speed", "mode": "Greater", "threshold": 0.1 } ] },
                { "from": "Run", "to": "Idle", "exitTime": 0.5, "conditions": [ { "parameter": "Speed", "mode": "Less", "threshold": 0.1 } ] },
                { "from": "Die", "to": "Idle", "exitTime": 0.9, "hasExitTime": false, "conditions": [ { "parameter": "Die", "mode": "IfNot" } ] }
              ] },
            { "name": "Mushroom", "states": [ { "name": "Idle", "frames": ["player#big_idle"] } ] },
            { "name": "Flower", "weight": 0.5, "states": [] }
          ]
        }
        """;

    [Fact]
    public void AControllerFileIsReadWithItsDefaults()
    {
        var c = AnimatorController.FromJson(Player, "animators/player.json", Lookup);
        // The name is the path without its folder and extension.
        Assert.Equal("player", c.Name);
        // Defaults are held as floats whatever the type: true becomes 1 and the Int 2 becomes 2.
        // Die and Fire name no default and must equal parameters created without one.
        Assert.Equal(
            new[]
            {
                new AnimatorControllerParameter("Grounded", AnimatorParameterType.Bool, 1f),
                new AnimatorControllerParameter("Speed", AnimatorParameterType.Float, 0.25f),
                new AnimatorControllerParameter("Hits", AnimatorParameterType.Int, 2f),
                new AnimatorControllerParameter("Die", AnimatorParameterType.Bool),
                new AnimatorControllerParameter("Fire", AnimatorParameterType.Trigger),
            },
            c.Parameters);

        Assert.Equal(new[] { "Base", "Mushroom", "Flower" }, c.Layers.Select(l => l.Name));
        // Base and Mushroom name no weight: the first layer then counts fully with 1 and a later
        // one starts at 0. Flower gives its own 0.5.
        Assert.Equal(new[] { 1f, 0f, 0.5f }, c.Layers.Select(l => l.DefaultWeight));
        var baseLayer = c.Layers[0];
        // Idle is second in the list, so only the "defaultState" key can have chosen it.
        Assert.Equal("Idle", baseLayer.DefaultState?.Name);
        Assert.Equal("Idle", c.Layers[1].DefaultState?.Name); // first state when none is named
        // A layer without states is accepted and simply has no default state.
        Assert.Null(c.Layers[2].DefaultState);

        var run = baseLayer.States[0];
        Assert.Equal(new[] { "player#run0", "player#run1" }, run.Frames.Select(f => f.Name));
        // The state must hold the very sprite the lookup returned, not an equal one.
        Assert.Same(S("player#run0"), run.Frames[0]);
        Assert.Equal(8f, run.Fps);
        Assert.True(run.Loop);
        // Two frames at 8 frames per second last 2 / 8 = 0.25 s.
        Assert.Equal(0.25f, run.Duration);
        // Idle gives no fps and falls back to the builder's constant, so file and code share one
        // default.
        Assert.Equal(AnimatorControllerBuilder.DefaultFps, baseLayer.States[1].Fps);
        Assert.False(baseLayer.States[2].Loop);

        // A transition from "*" is kept on the layer and not copied into the states, which is why
        // each state below still has exactly one transition of its own.
        var toDie = Assert.Single(baseLayer.AnyStateTransitions);
        Assert.True(toDie.IsFromAnyState);
        Assert.Equal("Die", toDie.To);
        Assert.Equal(new[] { AnimatorCondition.If("Die") }, toDie.Conditions);
        var idleToRun = Assert.Single(baseLayer.States[1].Transitions);
        Assert.Equal(new[] { AnimatorCondition.Greater("Speed", 0.1f) }, idleToRun.Conditions);
        // Without an "exitTime" key the transition may fire as soon as its conditions hold.
        Assert.False(idleToRun.HasExitTime);
        var runToIdle = Assert.Single(run.Transitions);
        // Giving an "exitTime" is enough to switch it on; "hasExitTime" is not needed.
        Assert.True(runToIdle.HasExitTime);
        Assert.Equal(0.5f, runToIdle.ExitTime);
        // Die names an exit time of 0.9 but also "hasExitTime": false, and the explicit flag wins.
        Assert.False(Assert.Single(baseLayer.States[2].Transitions).HasExitTime);
    }

    /// <summary>
    /// Plays the same text frame by frame, at 0.1 s a step. The order matters, since each step
    /// starts from the state the one before left behind.
    /// </summary>
    [Fact]
    public void AReadControllerDrivesTheAnimatorInTheEngine()
    {
        var rig = new AnimatorTestRig(AnimatorController.FromJson(Player, "player", Lookup));
        // Defaults can be read before the first step.
        Assert.True(rig.Animator.GetBool("Grounded"));
        Assert.Equal(2, rig.Animator.GetInteger("Hits"));
        rig.Runner.Step(); // the default Speed of 0.25 starts the run at once
        Assert.Equal("Run", rig.State());
        Assert.Equal("player#run0", rig.SpriteName);
        // Below the 0.1 threshold, so the condition for going back to Idle holds from here on and
        // only the exit time delays it.
        rig.Animator.SetFloat("Speed", 0f);
        rig.Runner.Step(); // 0.1 s of a 0.25 s clip: the exit time of 0.5 holds the run
        Assert.Equal("Run", rig.State());
        // Now 0.2 s of 0.25 s have played, which is 0.8 of the clip and past the exit time of 0.5.
        rig.Runner.Step();
        Assert.Equal("Idle", rig.State());
        // Speed is still 0, so nothing leads from Idle to Run and only the any-state transition
        // can fire.
        rig.Animator.SetBool("Die", true);
        rig.Runner.Step();
        Assert.Equal("player#die", rig.SpriteName);
        // One frame at 4 fps makes Die last 0.25 s. A single step stays well short of 0.9 of that,
        // so an exit time still in force would hold the state.
        rig.Animator.SetBool("Die", false);
        rig.Runner.Step(); // the exit time is switched off by "hasExitTime": false
        Assert.Equal("Idle", rig.State());
    }

    /// <summary>
    /// Each row holds a label for the failure message, the faulty text, and a fragment the error
    /// must contain. Keep a new row correct apart from its one fault, or another fault may be
    /// reported instead. Names and types are case-sensitive, and "2" is refused as a type although
    /// enum parsing in .NET would accept digits. A state may not be called "*", because that stands
    /// for any state in "from". Items without a usable name are reported by their index, counted
    /// from 0.
    /// </summary>
    public static TheoryData<string, string, string> BadFiles => new()
    {
        { "syntax", """{ "parameters": [ { "name": "Die" "type": "Bool" } ] }""", "not valid JSON" },
        { "empty", "", "not valid JSON" },
        { "root array", """[ { "name": "Base" } ]""", "must be a JSON object" },
        {
            "unknown parameter in a condition",
            """{ "parameters": [ { "name": "Speed", "type": "Float" } ], "layers": [ { "name": "Base", "states": [ { "name": "Idle" }, { "name": "Run" } ], "transitions": [ { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "Sped", "mode": "Greater", "threshold": 0.1 } ] } ] } ] }""",
            "transition 'Idle' -> 'Run': unknown parameter 'Sped'"
        },
        {
            "parameter of another letter case",
            """{ "parameters": [ { "name": "Die", "type": "Bool" } ], "layers": [ { "name": "Base", "states": [ { "name": "Idle" }, { "name": "Die" } ], "transitions": [ { "from": "*", "to": "Die", "conditions": [ { "parameter": "die", "mode": "If" } ] } ] } ] }""",
            "unknown parameter 'die'"
        },
        {
            "unknown sprite",
            """{ "layers": [ { "name": "Base", "states": [ { "name": "Run", "frames": ["player#run0", "missing#run1"] } ] } ] }""",
            "layer 'Base', state 'Run': unknown sprite 'missing#run1'"
        },
        {
            "unknown target state",
            """{ "parameters": [ { "name": "Die", "type": "Bool" } ], "layers": [ { "name": "Base", "states": [ { "name": "Idle" } ], "transitions": [ { "from": "*", "to": "Dead", "conditions": [ { "parameter": "Die", "mode": "If" } ] } ] } ] }""",
            "unknown state 'Dead'"
        },
        {
            "unknown source state",
            """{ "parameters": [ { "name": "Die", "type": "Bool" } ], "layers": [ { "name": "Base", "states": [ { "name": "Idle" } ], "transitions": [ { "from": "Walk", "to": "Idle", "conditions": [ { "parameter": "Die", "mode": "If" } ] } ] } ] }""",
            "unknown state 'Walk'"
        },
        {
            "misspelt key",
            """{ "parameters": [ { "name": "Speed", "type": "Float" } ], "layers": [ { "name": "Base", "states": [ { "name": "Idle" }, { "name": "Run" } ], "transitions": [ { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "Speed", "mode": "Greater", "treshold": 0.1 } ] } ] } ] }""",
            "unknown key 'treshold'"
        },
        { "unknown key in a state", """{ "layers": [ { "name": "Base", "states": [ { "name": "Idle", "fsp": 8 } ] } ] }""", "layer 'Base', state 'Idle': unknown key 'fsp'" },
        { "type in lower case", """{ "parameters": [ { "name": "Die", "type": "bool" } ] }""", "parameter 'Die': unknown type 'bool'" },
        { "type as a number", """{ "parameters": [ { "name": "Die", "type": "2" } ] }""", "unknown type '2'" },
        { "duplicate parameter", """{ "parameters": [ { "name": "Die", "type": "Bool" }, { "name": "Die", "type": "Trigger" } ] }""", "parameter 'Die' is declared twice" },
        { "default of the wrong kind", """{ "parameters": [ { "name": "Die", "type": "Bool", "default": 1 } ] }""", "parameter 'Die': default 1 does not fit a Bool" },
        { "int default with a fraction", """{ "parameters": [ { "name": "Hits", "type": "Int", "default": 1.5 } ] }""", "default 1.5 does not fit a Int" },
        {
            "mode for another kind",
            """{ "parameters": [ { "name": "Speed", "type": "Float" } ], "layers": [ { "name": "Base", "states": [ { "name": "Idle" }, { "name": "Run" } ], "transitions": [ { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "Speed", "mode": "If" } ] } ] } ] }""",
            "mode If cannot test the Float parameter 'Speed'"
        },
        {
            "comparison without threshold",
            """{ "parameters": [ { "name": "Speed", "type": "Float" } ], "layers": [ { "name": "Base", "states": [ { "name": "Idle" }, { "name": "Run" } ], "transitions": [ { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "Speed", "mode": "Greater" } ] } ] } ] }""",
            "needs a threshold"
        },
        {
            "unknown mode",
            """{ "parameters": [ { "name": "Speed", "type": "Float" } ], "layers": [ { "name": "Base", "states": [ { "name": "Idle" }, { "name": "Run" } ], "transitions": [ { "from": "Idle", "to": "Run", "conditions": [ { "parameter": "Speed", "mode": "Above", "threshold": 1 } ] } ] } ] }""",
            "unknown mode 'Above'"
        },
        {
            "transition that would fire every frame",
            """{ "layers": [ { "name": "Base", "states": [ { "name": "Idle" }, { "name": "Run" } ], "transitions": [ { "from": "Idle", "to": "Run" } ] } ] }""",
            "transition 'Idle' -> 'Run': has neither conditions nor an exit time"
        },
        { "unknown default state", """{ "layers": [ { "name": "Base", "defaultState": "Walk", "states": [ { "name": "Idle" } ] } ] }""", "default state 'Walk'" },
        { "duplicate state", """{ "layers": [ { "name": "Base", "states": [ { "name": "Idle" }, { "name": "Idle" } ] } ] }""", "state 'Idle' is declared twice" },
        { "state named like any state", """{ "layers": [ { "name": "Base", "states": [ { "name": "*" } ] } ] }""", "state 0 needs a name" },
        { "negative fps", """{ "layers": [ { "name": "Base", "states": [ { "name": "Idle", "fps": -8 } ] } ] }""", "state 'Idle': fps -8" },
        { "fps as text", """{ "layers": [ { "name": "Base", "states": [ { "name": "Idle", "fps": "8" } ] } ] }""", "'fps' must be a number" },
        { "loop as number", """{ "layers": [ { "name": "Base", "states": [ { "name": "Idle", "loop": 1 } ] } ] }""", "'loop' must be true or false" },
        { "negative weight", """{ "layers": [ { "name": "Base", "weight": -1, "states": [] } ] }""", "layer 'Base': weight -1" },
        { "layer without name", """{ "layers": [ { "states": [] } ] }""", "layer 0: 'name' is missing" },
        { "duplicate layer", """{ "layers": [ { "name": "Base" }, { "name": "Base" } ] }""", "layer 'Base' is declared twice" },
        { "states not an array", """{ "layers": [ { "name": "Base", "states": { "name": "Idle" } } ] }""", "'states' must be an array" },
        {
            "negative exit time",
            """{ "layers": [ { "name": "Base", "states": [ { "name": "Idle" }, { "name": "Run" } ], "transitions": [ { "from": "Idle", "to": "Run", "exitTime": -0.5 } ] } ] }""",
            "exit time -0.5"
        },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsRefusedWithTheFileAndTheFaultyItemNamed(string why, string json, string expected)
    {
        // Assert.Throws wants exactly FormatException, so a JSON parser's own exception getting
        // through would fail the syntax rows.
        var e = Assert.Throws<FormatException>(() => AnimatorController.FromJson(json, "content/animators/broken.json", Lookup));
        // The whole path leads the message, folder and extension included, unlike the controller's
        // name.
        Assert.StartsWith("content/animators/broken.json: ", e.Message);
        // Assert.True instead of Assert.Contains, so that a failure shows which row it was.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{why}: {e.Message}");
        // The message has to fit on one line, also when it reports a syntax error.
        Assert.DoesNotContain('\n', e.Message);
    }

    /// <summary>
    /// A mistake made in code gets the same wording as one made in a file, with the builder's name
    /// in place of the path.
    /// </summary>
    [Fact]
    public void TheBuilderChecksLikeTheFileReader()
    {
        // No layer is added, so the states go into one named Base, as the message shows. The
        // misspelt parameter is accepted here and only refused by Build, since the chain runs
        // outside Assert.Throws.
        var b = new AnimatorControllerBuilder("code")
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddState("Idle")
            .AddState("Run")
            .AddTransition("Idle", "Run", AnimatorCondition.Greater("Sped", 0.1f));
        var e = Assert.Throws<FormatException>(() => b.Build());
        Assert.Equal("code: layer 'Base', transition 'Idle' -> 'Run': unknown parameter 'Sped'", e.Message);

        // The null is the second frame and is reported as frame 1, because frames are counted from
        // 0.
        var missingFrame = new AnimatorControllerBuilder("code").AddState("Idle", S("player#idle"), null!);
        Assert.Contains("state 'Idle': frame 1 is missing", Assert.Throws<FormatException>(() => missingFrame.Build()).Message);
    }

    /// <summary>
    /// An array handed to a params parameter is passed as it is, so without a copy the controller
    /// would share it with the caller and change along with it.
    /// </summary>
    [Fact]
    public void ABuiltControllerDoesNotChangeWhenTheBuildersInputsDo()
    {
        var frames = Frames("player#run0", "player#run1");
        var conditions = new[] { AnimatorCondition.Greater("Speed", 0.1f) };
        var c = new AnimatorControllerBuilder("shared")
            .AddParameter("Speed", AnimatorParameterType.Float)
            .AddState("Idle").AddState("Run", 10f, true, frames)
            .AddTransition("Idle", "Run", conditions)
            .Build();
        // Both arrays are altered only after Build, and the controller must still show the first
        // sprite and the first condition.
        frames[0] = S("player#die");
        conditions[0] = AnimatorCondition.Less("Speed", 5f);
        // States keep the order in which they were added: Idle is 0 and Run is 1.
        Assert.Equal("player#run0", c.Layers[0].States[1].Frames[0].Name);
        Assert.Equal(AnimatorCondition.Greater("Speed", 0.1f), c.Layers[0].States[0].Transitions[0].Conditions[0]);
    }

    /// <summary>
    /// The part before the # belongs to the name and must reach the lookup unsplit.
    /// </summary>
    [Fact]
    public void FramesAreLookedUpByTheirFullName()
    {
        var asked = new List<string>();
        // Notes each request and passes it on, so the reader still gets real sprites and does not
        // stop at an unknown one.
        Sprite? Track(string name)
        {
            asked.Add(name);
            return Lookup(name);
        }
        AnimatorController.FromJson("""{ "layers": [ { "name": "Base", "states": [ { "name": "Spin", "frames": ["items#coin0", "items#coin1"] } ] } ] }""",
            "coin", Track);
        // Comparing the whole list also shows that the frames are asked for once each and in file
        // order.
        Assert.Equal(new[] { "items#coin0", "items#coin1" }, asked);
    }
}
