/*
 * Checks how recorded input is read from text, written back and played into an engine.
 * ReplayInput.TryParse turns text into a header and a list of events, ToText does the reverse, and
 * Apply hands the events of one frame to the engine's input. A refused text must give false, a
 * null replay and an error that names the line. The texts are passed in directly, so no test here
 * needs a file, and only the playback test builds an engine.
 */
using MarblePeakRun.Desktop;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Desktop;

public class ReplayInputTests
{
    [Fact]
    public void ReadsEventsSkippingHeaderCommentsAndBlankLines()
    {
        // Line endings are mixed and the frame 30 line is padded with spaces, so each line has to
        // be trimmed: "0 right down\r\n" split at "\n" alone would otherwise leave the state as
        // "down\r".
        const string text = "# FRAME CONTROL STATE\n\n0 right down\r\n  30 jump down  \n31 jump up\n# done\n45 fire down\n50 pause down\n60 left up\n";
        Assert.True(ReplayInput.TryParse(text, "in.txt", out var replay, out string? error), error);
        Assert.Equal(
            new[]
            {
                new ReplayEvent(0, GameControl.Right, true),
                new ReplayEvent(30, GameControl.Jump, true),
                new ReplayEvent(31, GameControl.Jump, false),
                new ReplayEvent(45, GameControl.Fire, true),
                new ReplayEvent(50, GameControl.Pause, true),
                new ReplayEvent(60, GameControl.Left, false),
            },
            replay!.Events);
    }

    [Fact]
    public void EventsOutOfOrderAreSortedKeepingSameFrameOrder()
    {
        // Frame 5 holds both a press and a release. A sort that swapped equal frames would put the
        // release first and leave jump held from frame 5 on.
        Assert.True(ReplayInput.TryParse("5 jump down\n1 left down\n5 jump up\n", "f", out var replay, out _));
        Assert.Equal(new[] { 1, 5, 5 }, replay!.Events.Select(e => e.Frame));
        Assert.True(replay.Events[1].Down);
        Assert.False(replay.Events[2].Down);
    }

    [Theory]
    [InlineData("10 jump", "line 1: expected 'FRAME CONTROL down|up'")]
    [InlineData("10 jump down now", "line 1: expected")]
    [InlineData("ten jump down", "frame 'ten'")]
    [InlineData("-1 jump down", "frame '-1'")]
    [InlineData("1 JUMP down", "unknown control 'JUMP'")]
    [InlineData("1 up down", "unknown control 'up'")]
    [InlineData("# header\n1 jump pressed", "line 2: 'pressed' should be down or up")]
    public void BadLinesAreRefusedWithTheLineNumber(string text, string expected)
    {
        Assert.False(ReplayInput.TryParse(text, "in.txt", out var replay, out string? error));
        Assert.Null(replay);
        // The name passed to TryParse opens the message, so the same parser can report on any
        // source it is given.
        Assert.StartsWith("in.txt line ", error);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    [Fact]
    public void FrameZeroIsTheFirstFrameOfTheSceneAndKeysStayHeldUntilUp()
    {
        // Right is down from frame 0 to 3 and released at 4; jump goes down at 2 and up at 3.
        // GetKeyDown is therefore true at frame 2 alone, while GetKey for right stays true for
        // four frames without a repeated event.
        Assert.True(ReplayInput.TryParse("0 right down\n2 jump down\n3 jump up\n4 right up\n", "f", out var replay, out _));
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var seen = new List<string>();
        for (int frame = 0; frame < 6; frame++)
        {
            // The events go in before the frame runs, so frame 0's press is already seen by frame
            // 0. Applying them after Frame would shift every expected entry by one.
            replay!.Apply(frame, engine.Input);
            engine.Frame(1f / 60f);
            seen.Add($"{engine.Input.GetKey(Key.Right)}/{engine.Input.GetKeyDown(Key.Space)}");
        }
        Assert.Equal(new[] { "True/False", "True/False", "True/True", "True/False", "False/False", "False/False" }, seen);
        Assert.True(replay!.IsFinished);
    }

    /// <summary>
    /// The keys are spelled out here because recorded files name controls, not keys: a changed
    /// mapping would alter what existing replays press.
    /// </summary>
    [Fact]
    public void ControlsDriveTheKeysThePlayerReads()
    {
        Assert.Equal(Key.Left, GameControls.EngineKey(GameControl.Left));
        Assert.Equal(Key.Right, GameControls.EngineKey(GameControl.Right));
        Assert.Equal(Key.Space, GameControls.EngineKey(GameControl.Jump));
        Assert.Equal(Key.D, GameControls.EngineKey(GameControl.Fire));
        Assert.Equal(Key.Escape, GameControls.EngineKey(GameControl.Pause));
    }

    [Fact]
    public void AHeaderAndItsInputSurviveWritingAndReadingBack()
    {
        // The seed is negative and the 900 frames run far past the last event at 52, so neither a
        // sign check on the seed nor a length worked out from the events would pass.
        var header = new ReplayHeader { Level = 57, Seed = -12, Frames = 900 };
        header.SetStore("Coin", 120);
        header.SetStore("Life", 3);
        header.SetSetting("Assist.Speed", 75);
        var events = new[] { new ReplayEvent(0, GameControl.Right, true), new ReplayEvent(40, GameControl.Jump, true), new ReplayEvent(52, GameControl.Jump, false) };

        string text = ReplayInput.ToText(header, events);
        Assert.True(ReplayInput.TryParse(text, "r.replay", out var replay, out string? error), error);

        var h = replay!.Header;
        Assert.True(h.IsPresent);
        Assert.Equal((57, -12, 900), (h.Level, h.Seed, h.Frames));
        Assert.Equal(new[] { KeyValuePair.Create("Coin", 120), KeyValuePair.Create("Life", 3) }, h.Store);
        Assert.Equal(new[] { KeyValuePair.Create("Assist.Speed", 75) }, h.Settings);
        Assert.Equal(events, replay.Events);
        // Writing the parsed replay again must give the identical text, which pins the order and
        // layout of the lines as well as their values.
        Assert.Equal(text, ReplayInput.ToText(h, replay.Events));
    }

    [Fact]
    public void AFileOfInputLinesOnlyHasNoHeader()
    {
        // A comment at the top does not count as a header, and an absent header writes as empty
        // text.
        Assert.True(ReplayInput.TryParse("# old\n0 right down\n", "f", out var replay, out _));
        Assert.False(replay!.Header.IsPresent);
        Assert.Equal(string.Empty, replay.Header.ToText());
    }

    /// <summary>
    /// A repeated entry is reported at its second line, and a header word after the first event is
    /// refused even when well formed. 99999999999 is all digits but exceeds the int maximum of
    /// 2147483647, so it gets the same message as a word.
    /// </summary>
    [Theory]
    [InlineData("replay 2\n", "line 1: replay format 2 is not known")]
    [InlineData("level\n", "line 1: expected 'level NUMBER'")]
    [InlineData("level -3\n", "line 1: level must be 0 or more")]
    [InlineData("level 3\nlevel 4\n", "line 2: level is given twice")]
    [InlineData("seed one\n", "line 1: 'one' is not a whole number")]
    [InlineData("seed 1\nseed 2\n", "line 2: seed is given twice")]
    [InlineData("store Coin\n", "line 1: expected 'store KEY NUMBER'")]
    [InlineData("store Co/in 5\n", "line 1: 'Co/in' is not a key name")]
    [InlineData("setting Speed 1\nsetting Speed 2\n", "line 2: setting Speed is given twice")]
    [InlineData("frames 99999999999\n", "line 1: '99999999999' is not a whole number")]
    [InlineData("0 right down\nlevel 3\n", "line 2: 'level' belongs in the header")]
    public void BadHeaderLinesAreRefusedWithTheLineNumber(string text, string expected)
    {
        Assert.False(ReplayInput.TryParse(text, "r.replay", out var replay, out string? error));
        Assert.Null(replay);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }
}
