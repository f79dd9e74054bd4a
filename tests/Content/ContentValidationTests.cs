/*
 * Checks the shipped content by loading it the way the game does, then looking at the results.
 * Each test case builds its own engine over the real content folder, with a memory store so no
 * saved progress is touched and a fixed random seed. One test runs the general validator; the
 * others pin down what it is not asked about here: agreed frame names, tile size and the sound
 * file format. SharedFrames and Clips supply the theory cases.
 */
using System.Reflection;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tests.Content;

/// <summary>Everything under content/ read through the engine's resources: broken content fails here, every problem listed.</summary>
public class ContentValidationTests
{
    private static Engine NewEngine() =>
        new(new EngineOptions { ContentRoot = ShippedContent.Root, Store = new MemoryIntStore(), LogToConsole = false, RandomSeed = 1 });

    [Fact]
    public void EveryTemplateSceneAtlasAndAnimatorLoads()
    {
        var engine = NewEngine();
        var problems = new ContentValidator(engine.Resources).ValidateAllContent();
        Assert.True(problems.Count == 0, "Content problems:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// One case per atlas. The player's names are each prefix joined to each pose, 3 × 7 = 21
    /// frames, from "idle" through "big_run0" to "fire_die".
    /// </summary>
    public static TheoryData<string, string[]> SharedFrames => new()
    {
        {
            "player",
            new[] { "", "big_", "fire_" }
                .SelectMany(p => new[] { "idle", "run0", "run1", "run2", "run3", "jump", "die" }.Select(f => p + f))
                .ToArray()
        },
        { "items", new[] { "coin0", "coin1", "coin2", "coin3", "fireball", "mushroom", "flower", "star", "brick_piece", "dust" } },
        {
            "ui",
            new[] { "panel", "button", "btn_left", "btn_right", "btn_jump", "btn_fire", "btn_pause", "star_on", "star_off", "heart", "coin", "lock", "white" }
        },
        { "world1", WorldFrames },
        { "world2", WorldFrames },
        { "world3", WorldFrames },
        { "world4", WorldFrames },
    };

    /// <summary>
    /// The four world atlases must all offer these same names, so a tile name works in whichever
    /// world is loaded.
    /// </summary>
    private static string[] WorldFrames => new[] { "ground", "ground_top", "brick", "bonus", "bonus_used", "stone", "platform", "castle", "sky" };

    [Theory]
    [MemberData(nameof(SharedFrames))]
    public void AtlasHasTheAgreedFrames(string atlas, string[] frames)
    {
        var engine = NewEngine();
        // A frame is addressed as atlas, "#", frame, for example "world1#ground". Misses are
        // gathered first so that the failure lists all of them for the atlas.
        var missing = frames.Where(f => engine.Resources.Load<Sprite>($"{atlas}#{f}") == null).ToArray();
        Assert.True(missing.Length == 0, $"atlas {atlas} lacks: {string.Join(", ", missing)}");
    }

    [Fact]
    public void TilesAreOneWorldUnit()
    {
        var engine = NewEngine();
        for (int w = 1; w <= 4; w++)
        {
            var ground = engine.Resources.Load<Sprite>($"world{w}#ground")!;
            // Compared exactly, with no tolerance: a ground tile even slightly off one unit fails.
            Assert.Equal(System.Numerics.Vector2.One, ground.WorldSize);
        }
    }

    /// <summary>The clip fields of the audio manager, one sound file each, named as the field.</summary>
    private static readonly string[] ClipFields =
    {
        "characterJumpSfx", "characterStompSfx", "characterDestroyBlockSfx", "characterHitBlock", "characterHitCoin",
        "characterHitMushroom", "characterGoDown", "characterKill", "outOfTime", "characterDie", "finishLevel",
        "characterShoot", "characterStrongJump", "mushRoomAppear", "enemyShoot", "mainMusicMfx", "bonusMusicMfx",
    };

    public static IEnumerable<object[]> Clips()
    {
        // A set, so a field both listed above and found by reflection gives one case; the ordinal
        // sort keeps the case order the same on every run.
        var names = new SortedSet<string>(ClipFields, StringComparer.Ordinal);
        // When the audio manager is part of the build, its own clip fields are checked as well.
        var manager = typeof(MarblePeakRun.Game.Level.GameManager).Assembly.GetTypes().FirstOrDefault(t => t.Name == "AudioManager");
        // The type is looked up by name, so the tests compile and run without it and then use the
        // fixed list alone.
        if (manager != null)
        {
            // Sees public instance fields declared exactly as AudioClip; properties and private
            // fields add no case.
            foreach (var f in manager.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(f => f.FieldType == typeof(AudioClip)))
            {
                names.Add(f.Name);
            }
        }
        return names.Select(n => new object[] { n });
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void EveryClipIsA16BitMonoWave(string clip)
    {
        var engine = NewEngine();
        var c = engine.Resources.Load<AudioClip>(clip);
        Assert.True(c != null, $"no sound file for clip field {clip}");
        // The raw file is read because the header is checked at fixed offsets, which hold only for
        // the plain 44-byte layout with the data chunk straight after the format chunk.
        var bytes = File.ReadAllBytes(c!.SourcePath);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(bytes, 20)); // PCM
        Assert.Equal(1, BitConverter.ToInt16(bytes, 22)); // mono
        Assert.Equal(22050, BitConverter.ToInt32(bytes, 24));
        Assert.Equal(16, BitConverter.ToInt16(bytes, 34));
        int dataBytes = BitConverter.ToInt32(bytes, 40);
        // One second of sound is 22050 samples of 2 bytes, so 44100 data bytes and a file of
        // 44144. A cut-off file or an extra chunk after the data breaks the sum.
        Assert.True(dataBytes > 0 && 44 + dataBytes == bytes.Length, $"{clip}: data size {dataBytes} does not match the file");
    }
}
