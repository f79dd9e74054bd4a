/*
 * Exercises the shared game helpers for animators, timed motion, colour blinking, debug drawing
 * and the on-screen console, one test class for each. A test builds its own PlayerScene, adds the
 * objects it needs and advances time only through Step, so each expected value is tied to an exact
 * number of frames. Coroutine helpers are mostly started through RoutineHost: the test hands over
 * a factory, the next Step starts it inside Update, and Last then gives the running routine. That
 * order matters, since Last is null until a frame has passed.
 */
using System.Collections;
using System.Numerics;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Game;

/// <summary>Runs routines handed to it, as a gameplay component would.</summary>
public sealed class RoutineHost : Behaviour
{
    /// <summary>
    /// Holds the factory, not a started routine, until the next frame. A second call before that
    /// frame replaces the first, so at most one is waiting.
    /// </summary>
    private Func<IEnumerator>? _next;

    /// <summary>
    /// Null until a frame has started a routine. It still refers to the routine after that has
    /// ended, so a test can ask IsRunning at any later frame.
    /// </summary>
    public Routine? Last { get; private set; }

    /// <summary>Starts the routine inside the next frame's per-frame step, as game code does.</summary>
    public void StartInNextFrame(Func<IEnumerator> routine) => _next = routine;

    protected override void Update()
    {
        if (_next != null)
        {
            Last = StartRoutine(_next());
            // Clearing the factory makes it start once; left in place, it would start another
            // routine in each later frame.
            _next = null;
        }
    }
}

public class CommonAnimatorTests
{
    /// <summary>
    /// Gives one parameter of each kind in a fresh scene, so values set on one animator cannot show
    /// up on another within the same test.
    /// </summary>
    private static Animator Animator()
    {
        var s = new PlayerScene();
        var a = s.Engine.CreateObject("A").AddComponent<Animator>();
        a.AddParameter("Speed", AnimatorParameterType.Float);
        a.AddParameter("Die", AnimatorParameterType.Bool);
        a.AddParameter("Count", AnimatorParameterType.Int);
        a.AddParameter("Bounce", AnimatorParameterType.Trigger);
        return a;
    }

    [Theory]
    [InlineData("Speed", AnimatorParameterType.Float, true)]
    [InlineData("Die", AnimatorParameterType.Bool, true)]
    [InlineData("Count", AnimatorParameterType.Int, true)]
    [InlineData("Bounce", AnimatorParameterType.Trigger, true)]
    [InlineData("Die", AnimatorParameterType.Float, false)]  // right name, other kind
    [InlineData("die", AnimatorParameterType.Bool, false)]   // case differs
    [InlineData("Jump", AnimatorParameterType.Bool, false)]
    [InlineData("", AnimatorParameterType.Bool, false)]
    public void HasParameterOfTypeMatchesNameAndKindExactly(string name, AnimatorParameterType type, bool expected)
    {
        Assert.Equal(expected, CommonAnimator.HasParameterOfType(Animator(), name, type));
    }

    [Fact]
    public void AnAnimatorWithoutParametersOrNoneAtAllMatchesNothing()
    {
        var s = new PlayerScene();
        var empty = s.Engine.CreateObject("A").AddComponent<Animator>();
        Assert.False(CommonAnimator.HasParameterOfType(empty, "Die", AnimatorParameterType.Bool));
        Assert.False(CommonAnimator.HasParameterOfType(null, "Die", AnimatorParameterType.Bool));
        // There is nothing to assert here: the test passes as long as the setter accepts a null
        // animator without throwing.
        CommonAnimator.UpdateAnimatorBool(null, "Die", true);
    }

    [Fact]
    public void TheGuardedSettersSetOnlyAParameterOfThatNameAndKind()
    {
        var a = Animator();
        CommonAnimator.UpdateAnimatorBool(a, "Die", true);
        CommonAnimator.UpdateAnimatorFloat(a, "Speed", 0.5f);
        CommonAnimator.UpdateAnimatorInteger(a, "Count", 3);
        CommonAnimator.SetAnimatorTrigger(a, "Bounce");
        Assert.True(a.GetBool("Die"));
        Assert.Equal(0.5f, a.GetFloat("Speed"));
        Assert.Equal(3, a.GetInteger("Count"));
        // A trigger is read back through GetBool, which shows it as true while it is set.
        Assert.True(a.GetBool("Bounce"));

        // The second animator gets only calls whose name or kind does not match, so each parameter
        // must still hold its starting value afterwards.
        var b = Animator();
        CommonAnimator.UpdateAnimatorFloat(b, "Die", 1f);
        CommonAnimator.UpdateAnimatorBool(b, "Speed", true);
        CommonAnimator.UpdateAnimatorInteger(b, "Speed", 4);
        CommonAnimator.SetAnimatorTrigger(b, "Die");
        CommonAnimator.UpdateAnimatorBool(b, "Missing", true);
        Assert.False(b.GetBool("Die"));
        Assert.Equal(0f, b.GetFloat("Speed"));
        Assert.Equal(0, b.GetInteger("Count"));
        // Still four: setting the unknown name "Missing" must not create a parameter.
        Assert.Equal(4, b.Parameters.Count);
    }
}

public class CommonMotionTests
{
    /// <summary>
    /// Runs one empty frame before returning, so the first frame of a motion is the first Step the
    /// test itself makes.
    /// </summary>
    private static (PlayerScene Scene, RoutineHost Host, SceneObject Item) Setup(float frame = PlayerScene.Frame)
    {
        var s = new PlayerScene(frame);
        var host = s.Engine.CreateObject("Host").AddComponent<RoutineHost>();
        var item = s.Engine.CreateObject("Item");
        var box = item.AddComponent<BoxCollider2D>();
        // Starts switched off so that a test can tell whether the motion helper turned it on.
        box.Enabled = false;
        s.Step();
        return (s, host, item);
    }

    /// <summary>
    /// With frames of 0.25 s and a time of 1 s, each frame covers a quarter of the way: (1, 0.5)
    /// after the first and (4, 2) after the fourth. The collider comes on in the fifth, and the
    /// routine has ended by then.
    /// </summary>
    [Fact]
    public void MoveObjectSlidesLinearlyAndSwitchesTheColliderOnTheFrameAfterArriving()
    {
        var (s, host, item) = Setup(0.25f);
        host.StartInNextFrame(() => CommonMoveObject.MoveObject(item.Transform, Vector3.Zero, new Vector3(4f, 2f, 0f), 1f));
        s.Step();
        var r = host.Last!;
        // The first step happens in the frame it starts, with that frame's time.
        Assert.Equal(new Vector3(1f, 0.5f, 0f), item.Transform.Position);
        s.Step(3);
        Assert.Equal(new Vector3(4f, 2f, 0f), item.Transform.Position);
        Assert.False(item.GetComponent<BoxCollider2D>()!.Enabled);
        s.Step();
        Assert.True(item.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.False(r.IsRunning);
    }

    /// <summary>
    /// With no distance to cover, only elapsed time can end the move. The two checks, after 29 and
    /// after 32 frames, bracket the half second instead of naming one frame, which leaves room for
    /// rounding in the summed frame times.
    /// </summary>
    [Fact]
    public void MoveObjectToItsOwnPlaceStillTakesItsTimeThenEnablesTheCollider()
    {
        var (s, host, item) = Setup();
        var p = new Vector3(1f, 1f, 0f);
        host.StartInNextFrame(() => CommonMoveObject.MoveObject(item.Transform, p, p, 0.5f));
        s.Step(29);
        Assert.False(item.GetComponent<BoxCollider2D>()!.Enabled);
        s.Step(3);
        Assert.True(item.GetComponent<BoxCollider2D>()!.Enabled);
        Assert.Equal(p, item.Transform.Position);
    }

    /// <summary>
    /// One 0.3 s frame is three times the 0.1 s allowed. Without a clamp the object would overshoot
    /// to x = 9 instead of stopping at 3.
    /// </summary>
    [Fact]
    public void AFrameLongerThanTheTimeFinishesTheLegExactlyOnItsEnd()
    {
        var (s, host, item) = Setup(0.3f);
        host.StartInNextFrame(() => CommonMoveObject.MoveObject(item.Transform, Vector3.Zero, new Vector3(3f, 0f, 0f), 0.1f));
        s.Step();
        Assert.Equal(new Vector3(3f, 0f, 0f), item.Transform.Position);
    }

    /// <summary>
    /// The frame times do not all divide the leg time evenly, and the last row has no time at all.
    /// The exact comparisons therefore need both legs to finish on their end points, not merely
    /// near them.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 0.25f)]
    [InlineData(1f / 30f, 0.2f)]
    [InlineData(0.07f, 0.15f)]
    [InlineData(0.02f, 0f)]
    public void BounceObjectGoesOutAndEndsExactlyAtItsStart(float frame, float time)
    {
        var (s, host, item) = Setup(frame);
        var start = new Vector3(2f, 3f, 0f);
        var end = new Vector3(2f, 3.5f, 0f);
        host.StartInNextFrame(() => CommonMoveObject.BounceObject(item.Transform, start, end, time));
        s.Step();
        var r = host.Last!;
        // Taken before the loop because the first frame may already reach the far end, as it can
        // when the time is 0.
        float highest = item.Transform.Position.Y;
        // The limit of 200 frames turns a routine that never ends into a failed assertion instead
        // of a hanging test.
        for (int i = 0; i < 200 && r.IsRunning; i++)
        {
            s.Step();
            highest = MathF.Max(highest, item.Transform.Position.Y);
        }
        Assert.False(r.IsRunning);
        Assert.Equal(start, item.Transform.Position);
        Assert.Equal(end.Y, highest);
        // Unlike MoveObject, a bounce leaves the collider as it found it.
        Assert.False(item.GetComponent<BoxCollider2D>()!.Enabled);
    }

    /// <summary>
    /// Motion follows scaled time, so 100 frames at time scale 0 add nothing to its progress and it
    /// carries on from the same place afterwards.
    /// </summary>
    [Fact]
    public void APausedGameFreezesAMotion()
    {
        var (s, host, item) = Setup();
        host.StartInNextFrame(() => CommonMoveObject.MoveObject(item.Transform, Vector3.Zero, new Vector3(6f, 0f, 0f), 1f));
        s.Step(30);
        var half = item.Transform.Position;
        s.Engine.Time.TimeScale = 0f;
        s.Step(100);
        Assert.Equal(half, item.Transform.Position);
        s.Engine.Time.TimeScale = 1f;
        // One frame more than the second half needs, so a small rounding shortfall in the summed
        // time cannot leave the object just before its end.
        s.Step(31);
        Assert.Equal(new Vector3(6f, 0f, 0f), item.Transform.Position);
    }
}

public class CommonImageTests
{
    /// <summary>
    /// Differs from both the blink colour and white, so a helper that restored a default colour
    /// would be caught.
    /// </summary>
    private static readonly Color Own = new(0.2f, 0.4f, 0.6f, 1f);
    private static readonly Color Blink = new(1f, 0f, 0f, 1f);

    /// <summary>
    /// Steps first and reads afterwards, so the first entry belongs to the frame after the call;
    /// the starting frame has to be checked separately.
    /// </summary>
    private static List<Color> Record(PlayerScene s, Func<Color> colour, int frames)
    {
        var seen = new List<Color>();
        for (int i = 0; i < frames; i++)
        {
            s.Step();
            seen.Add(colour());
        }
        return seen;
    }

    /// <summary>
    /// A blink is 0.1 s of own colour and then 0.1 s of blink colour. Blinks start at 0 and 0.2 s;
    /// the next test comes at 0.4 s, past the 0.35 s duration, so the own colour returns there and
    /// stays.
    /// </summary>
    [Fact]
    public void FlickerShowsOwnThenBlinkColourPerBlinkAndEndsOnItsOwn()
    {
        var s = new PlayerScene(0.1f);
        var host = s.Engine.CreateObject("Host").AddComponent<RoutineHost>();
        var r = s.Engine.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        r.Color = Own;
        s.Step();
        host.StartInNextFrame(() => CommonImage.Flicker(r, Blink, 0.1f, 0.35f));
        s.Step();
        var routine = host.Last!;
        Assert.Equal(Own, r.Color);
        var seen = Record(s, () => r.Color, 6);
        // Two whole blinks; the test between blinks comes after the stop time.
        Assert.Equal(new[] { Blink, Own, Blink, Own, Own, Own }, seen);
        Assert.False(routine.IsRunning);
    }

    /// <summary>
    /// Each half lasts 0.2 s, or two frames. The starting frame is the first with the own colour,
    /// so the record begins with the second, then shows two blink frames and the restored colour,
    /// although the duration was only 0.05 s.
    /// </summary>
    [Fact]
    public void ADurationShorterThanOneBlinkStillShowsOneFullBlink()
    {
        var s = new PlayerScene(0.1f);
        var host = s.Engine.CreateObject("Host").AddComponent<RoutineHost>();
        var image = s.Engine.CreateObject("Image").AddComponent<UIImage>();
        image.Color = Own;
        s.Step();
        host.StartInNextFrame(() => CommonImage.FlickerImage(image, Blink, 0.2f, 0.05f));
        s.Step();
        var seen = Record(s, () => image.Color, 5);
        Assert.Equal(new[] { Own, Blink, Blink, Own, Own }, seen);
    }

    /// <summary>
    /// The routine is started directly, outside a frame, and has already ended when StartRoutine
    /// returns, so no Step is needed before the checks.
    /// </summary>
    [Fact]
    public void NoDurationJustRestoresTheOwnColour()
    {
        var s = new PlayerScene();
        var host = s.Engine.CreateObject("Host").AddComponent<RoutineHost>();
        var r = s.Engine.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        r.Color = Own;
        s.Step();
        var routine = host.StartRoutine(CommonImage.Flicker(r, Blink, 0.1f, 0f));
        Assert.False(routine.IsRunning);
        Assert.Equal(Own, r.Color);
    }

    /// <summary>
    /// The pause falls in the blink half of the cycle, where a timer still running would show as a
    /// colour change. The sprite is never given a colour, so the one that returns is its initial
    /// white.
    /// </summary>
    [Fact]
    public void APausedGameFreezesABlink()
    {
        var s = new PlayerScene(0.1f);
        var host = s.Engine.CreateObject("Host").AddComponent<RoutineHost>();
        var r = s.Engine.CreateObject("Sprite").AddComponent<SpriteRenderer>();
        s.Step();
        host.StartInNextFrame(() => CommonImage.Flicker(r, Blink, 0.1f, 1f));
        s.Step(2);
        Assert.Equal(Blink, r.Color);
        s.Engine.Time.TimeScale = 0f;
        s.Step(10);
        Assert.Equal(Blink, r.Color);
        s.Engine.Time.TimeScale = 1f;
        s.Step();
        Assert.Equal(Color.White, r.Color);
    }

    /// <summary>
    /// The helper takes the own colour from the image when it starts. The order here is therefore
    /// essential: stop the first blink, set the colour, then start the second, or a blink colour
    /// could be remembered as the own one.
    /// </summary>
    [Fact]
    public void AColourSetByTheGameAfterAStoppedBlinkBecomesTheOwnColourOfTheNext()
    {
        var s = new PlayerScene(0.1f);
        var host = s.Engine.CreateObject("Host").AddComponent<RoutineHost>();
        var image = s.Engine.CreateObject("Image").AddComponent<UIImage>();
        s.Step();
        var first = host.StartRoutine(CommonImage.FlickerImage(image, Blink, 0.1f, 2f));
        s.Step();
        first.Stop();
        image.Color = Own;
        host.StartRoutine(CommonImage.FlickerImage(image, Blink, 0.1f, 0.3f));
        // Ten frames make 1 s, well past the 0.3 s duration, so the final restore has happened.
        s.Step(10);
        Assert.Equal(Own, image.Color);
    }
}

public class CommonDebugTests
{
    /// <summary>
    /// Drawing needs both the call's own flag and the engine's debug switch. The first two casts
    /// differ only in the flag, with the switch off, so they must agree on the hit and leave no
    /// line.
    /// </summary>
    [Fact]
    public void RayCastReturnsTheSameHitWithAndWithoutDrawingAndDrawsOnlyWhenDebugLinesAreOn()
    {
        var s = new PlayerScene();
        s.Block(5f, 0f);
        s.Step();
        var a = CommonDebug.RayCast(s.Engine, Vector2.Zero, Vector2.UnitX, 10f, LayerMask.Of(Layers.Platforms), Color.Yellow, false);
        var b = CommonDebug.RayCast(s.Engine, Vector2.Zero, Vector2.UnitX, 10f, LayerMask.Of(Layers.Platforms), Color.Yellow, true);
        Assert.Equal(a, b);
        Assert.NotNull(a.Collider);
        Assert.Equal(4.5f, a.Distance, 4);
        Assert.Empty(s.Engine.Debug.Lines);

        s.Engine.Debug.Enabled = true;
        var c = CommonDebug.RayCast(s.Engine, Vector2.Zero, Vector2.UnitX, 10f, LayerMask.Of(Layers.Platforms), Color.Yellow, true);
        Assert.Equal(a, c);
        var line = Assert.Single(s.Engine.Debug.Lines);
        // The line shows the full length asked for, 10 units, and does not end at the hit 4.5
        // units away.
        Assert.Equal(new DebugLine(Vector2.Zero, new Vector2(10f, 0f), Color.Yellow), line);
        CommonDebug.RayCast(s.Engine, Vector2.Zero, Vector2.UnitX, 10f, LayerMask.Of(Layers.Platforms), Color.Yellow, false);
        Assert.Single(s.Engine.Debug.Lines);
    }

    /// <summary>
    /// The first ray points away from the block; the second points at it, but its mask selects no
    /// layer. In both cases the result is a hit whose Collider is null, so callers have to test
    /// that before using it.
    /// </summary>
    [Fact]
    public void ARayThatStrikesNothingReturnsAHitWithoutACollider()
    {
        var s = new PlayerScene();
        s.Block(5f, 0f);
        s.Step();
        var miss = CommonDebug.RayCast(s.Engine, Vector2.Zero, -Vector2.UnitX, 10f, LayerMask.Of(Layers.Platforms), Color.Yellow, true);
        Assert.Null(miss.Collider);
        var masked = CommonDebug.RayCast(s.Engine, Vector2.Zero, Vector2.UnitX, 10f, LayerMask.Of(Layers.Nothing), Color.Yellow, true);
        Assert.Null(masked.Collider);
    }

    /// <summary>
    /// Two frames of 0.25 s add up to exactly 0.5 in binary floating point, so the logged text has
    /// no stray digits.
    /// </summary>
    [Fact]
    public void DebugLogTimeWritesTheGameTimeThenTheMessage()
    {
        var s = new PlayerScene(0.25f);
        s.Step(2);
        CommonDebug.DebugLogTime(s.Engine, "hello");
        Assert.Contains(s.Engine.Log.Recent, l => l.Contains("0.5 hello", StringComparison.Ordinal));
    }

    [Fact]
    public void ArrowsDrawAShaftAndFourHeadSpokesOnlyWithDebugLinesOn()
    {
        var s = new PlayerScene();
        CommonDebug.DebugDrawArrow(s.Engine, Vector3.Zero, Vector3.UnitX, Color.Green);
        Assert.Empty(s.Engine.Debug.Lines);
        s.Engine.Debug.Enabled = true;
        CommonDebug.DebugDrawArrow(s.Engine, Vector3.Zero, Vector3.UnitX, Color.Green);
        // One shaft and four spokes. The loop below skips the first line, so it relies on the
        // shaft being drawn before the head.
        Assert.Equal(5, s.Engine.Debug.Lines.Count);
        // The spokes start at the tip and point back.
        foreach (var spoke in s.Engine.Debug.Lines.Skip(1))
        {
            Assert.Equal(new Vector2(1f, 0f), spoke.From);
            Assert.True(spoke.To.X <= 1f);
        }
    }
}

public class CommonConsoleTests
{
    /// <summary>
    /// A drawing pass marks the current text as shown, and the first message added after it
    /// discards the old lines along with the longest length.
    /// </summary>
    [Fact]
    public void MessagesAddedBeforeADrawingPassShowTogetherAndTheNextStartsAfresh()
    {
        var s = new PlayerScene();
        var console = s.Engine.CreateObject("C").AddComponent<CommonConsole>();
        s.Step();
        console.AddMessage("one");
        console.AddMessage("three");
        Assert.Equal(new[] { "one", "three" }, console.Lines);
        s.Step();
        var label = s.Engine.Gui.Commands.Single(c => c.Kind == MarblePeakRun.Platform.Rendering.GuiCommandKind.Label);
        Assert.Equal("one\nthree\n", label.Text);
        Assert.Equal(10, label.FontSize);
        // The width counts 6 per character of the longest line, "three", and the height 16 per
        // line, giving 30 by 32. The box below is 20 larger each way and begins 10 further up and
        // left, which centres the label in it.
        Assert.Equal(new GuiRect(20, 20, 5 * 6, 2 * 16), label.Rect);
        var box = s.Engine.Gui.Commands.Single(c => c.Kind == MarblePeakRun.Platform.Rendering.GuiCommandKind.Box);
        Assert.Equal(new GuiRect(10, 10, 5 * 6 + 20, 20 + 2 * 16), box.Rect);

        console.AddMessage("x");
        Assert.Equal(new[] { "x" }, console.Lines);
        Assert.Equal(1, console.LargestMessageLength);
    }

    /// <summary>
    /// No frame passes, so everything belongs to one pass. The line list and count restart at one,
    /// but the length stays at the 14 characters of "a long message".
    /// </summary>
    [Fact]
    public void SetMessageReplacesTheTextButKeepsTheWidthOfTheLongestMessage()
    {
        var s = new PlayerScene();
        var console = s.Engine.CreateObject("C").AddComponent<CommonConsole>();
        console.AddMessage("a long message");
        console.AddMessage("b");
        console.SetMessage("new");
        Assert.Equal(new[] { "new" }, console.Lines);
        Assert.Equal(1, console.NumberOfMessages);
        Assert.Equal(14, console.LargestMessageLength);
    }

    /// <summary>
    /// The static _Console can outlive the scene of another test, so the single object found here
    /// also depends on a console being made in this scene. Twenty calls within one frame must share
    /// it.
    /// </summary>
    [Fact]
    public void DebugOnScreenMakesOneConsoleAndMarksLabelsBold()
    {
        var s = new PlayerScene();
        for (int i = 0; i < 20; i++)
        {
            CommonDebug.DebugOnScreen(s.Engine, "line " + i);
        }
        CommonDebug.DebugOnScreen(s.Engine, "speed", 3);
        Assert.Single(s.Engine.Objects, o => o.Name == "OverlayConsole");
        Assert.Equal("<b>speed</b> : 3", CommonDebug._Console!.Lines[^1]);
    }

    /// <summary>
    /// The reference is still stored after its object is destroyed, so the helper has to notice
    /// that and create a new console, which starts without the old line "a".
    /// </summary>
    [Fact]
    public void AConsoleThatIsGoneIsMadeAgain()
    {
        var s = new PlayerScene();
        CommonDebug.DebugOnScreen(s.Engine, "a");
        s.Engine.Destroy(CommonDebug._Console!.GameObject);
        s.Step();
        CommonDebug.DebugOnScreen(s.Engine, "b");
        Assert.Single(s.Engine.Objects, o => o.Name == "OverlayConsole");
        Assert.Equal(new[] { "b" }, CommonDebug._Console!.Lines);
    }
}
