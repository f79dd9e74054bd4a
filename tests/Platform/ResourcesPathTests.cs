/*
 * Checks that a path taken from data cannot reach a file outside the content folder, first at
 * ContentPaths itself and then through resource loads, scene names, atlas pictures and template
 * fields. The constructor puts real files outside the folder, so a load that escaped would find
 * something instead of failing merely because the file is missing. The tests then look at two
 * things together: the result is none, and the engine's log holds one refusal line for each
 * refused path. xUnit makes a new instance for each test case, so each has its own fixture and
 * Dispose clears it up.
 */
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Tests.Platform;

/// <summary>Paths from data stay inside the content folder, whatever the data says.</summary>
public sealed class ResourcesPathTests : IDisposable
{
    private readonly ContentFixture _fx = new();

    public ResourcesPathTests()
    {
        // Real files just outside the content folder: an escape would find them.
        _fx.WriteOutside("secret.json", """{ "name": "Secret" }""");
        _fx.WriteOutside("templates/secret.json", """{ "name": "Secret" }""");
        _fx.WriteOutside("sounds/secret.wav", "RIFF");
        _fx.WriteOutside("secret.wav", "RIFF");
        _fx.WriteOutside("secret.png", "x");
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Not every entry really leaves the folder: "a/./b" and "secret/" are refused for their form
    /// and the 300-letter name for its length alone. "a/../../secret" goes down one folder and up
    /// two, so it ends one level above the root.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "../secret",
        "../templates/secret",
        "a/../../secret",
        "../../content/../secret",
        "/etc/passwd",
        "..\\secret",
        "C:/Windows/win",
        "c:secret",
        "./secret",
        "a//secret",
        "a/./b",
        "secret/",
        "..",
        "line\nbreak",
        "nul\0byte",
        new string('a', 300),
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void UnsafePathsAreRefused(string path)
    {
        Assert.False(ContentPaths.IsSafeRelative(path));
        Assert.Null(ContentPaths.Resolve(_fx.Root, path));
    }

    /// <summary>
    /// Dots matter only when "." or ".." is a whole segment. "c..d" and "..." are therefore
    /// ordinary names and must pass.
    /// </summary>
    [Theory]
    [InlineData("Coin")]
    [InlineData("World1/Map1_3")]
    [InlineData("a.b/c..d")]
    [InlineData("...")]
    [InlineData("with space")]
    public void PlainPathsResolveInsideTheFolder(string path)
    {
        Assert.True(ContentPaths.IsSafeRelative(path));
        // The root is given with a trailing separator here and without one in the refusal test;
        // the result must still start with the root and a single separator.
        var full = ContentPaths.Resolve(_fx.Root + Path.DirectorySeparatorChar, path);
        Assert.NotNull(full);
        Assert.StartsWith(Path.GetFullPath(_fx.Root) + Path.DirectorySeparatorChar, full);
    }

    /// <summary>
    /// Five kinds loaded twice make ten refusals of one path, yet the log may hold a single line.
    /// Refusals must therefore be remembered across kinds as well as across repeats.
    /// </summary>
    [Theory]
    [MemberData(nameof(Escapes))]
    public void EveryKindOfResourceRefusesAnEscapeWithAtMostOneLineAndNoThrow(string path)
    {
        var engine = _fx.NewEngine();
        for (int i = 0; i < 2; i++)
        {
            Assert.Null(engine.Resources.Load<Template>(path));
            Assert.Null(engine.Resources.Load<AudioClip>(path));
            Assert.Null(engine.Resources.Load<AnimatorController>(path));
            Assert.Null(engine.Resources.Load<Texture>(path));
            // The frame suffix is not part of the refused path, so this load must not add a second
            // line.
            Assert.Null(engine.Resources.Load<Sprite>(path + "#frame"));
        }
        var line = Assert.Single(engine.Log.Recent);
        Assert.Contains("leaves the content folder", line);
        // One of the paths contains a line break, which must not reach the log as it is and split
        // the entry.
        Assert.DoesNotContain('\n', line);
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("../../content/../secret")]
    [InlineData("/tmp/secret")]
    public void AnEscapingSceneNameIsOneLineAndNoScene(string name)
    {
        var engine = _fx.NewEngine();
        Assert.False(engine.Scenes.LoadSceneNow(name));
        var line = Assert.Single(engine.Log.Recent);
        Assert.Contains("leaves the content folder", line);
        Assert.Empty(engine.Roots());
    }

    /// <summary>
    /// An atlas names its picture relative to its own folder, so from sprites/ the first ".."
    /// reaches the content root and the second leaves it. The other atlas tries an absolute path.
    /// </summary>
    [Fact]
    public void AnAtlasCannotNameAPictureOutsideTheContentFolder()
    {
        _fx.Png("escape.png", 16, 16);
        _fx.Write("sprites/evil.json", """{ "texture": "../../escape.png", "frames": { "a": { "x": 0, "y": 0, "w": 8, "h": 8 } } }""");
        _fx.Write("sprites/evil2.json", """{ "texture": "/etc/escape.png", "frames": { "a": { "x": 0, "y": 0, "w": 8, "h": 8 } } }""");
        var engine = _fx.NewEngine();
        Assert.Null(engine.Resources.Load<Sprite>("evil#a"));
        Assert.Null(engine.Resources.Load<Sprite>("evil2#a"));
        Assert.Equal(2, engine.Log.Recent.Count);
        Assert.All(engine.Log.Recent, l => Assert.Contains("leaves the content folder", l));
    }

    [Fact]
    public void ATemplateNamingAnEscapingBaseOrFieldGetsNoneAndKeepsLoading()
    {
        // Four bad references give three log lines: "../secret" serves as both base and Clip but
        // is reported once, and "../sprites#a" is reported without its frame.
        _fx.Template("Evil", """{ "template": "../secret", "components": [ { "type": "TplAllKinds", "Other": "../templates/secret", "Clip": "../secret", "Sprite": "../sprites#a" } ] }""");
        var engine = _fx.NewEngine();
        var t = engine.Resources.Load<Template>("Evil")!;
        var o = engine.Instantiate(t, default);
        var c = o.GetComponent<TplAllKinds>()!;
        Assert.NotEqual("Secret", o.Name);
        Assert.Null(c.Other);
        Assert.Null(c.Clip);
        Assert.Null(c.Sprite);
        // One refusal line per path, nothing more.
        Assert.Equal(new[] { "../secret", "../sprites", "../templates/secret" }, engine.Log.Recent.Select(RefusedPath).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Takes the text between the first two single quotes, so a line starting "Refused resource
    /// path '../secret'" gives ../secret. A path that itself held a quote would be cut short.
    /// </summary>
    private static string RefusedPath(string line)
    {
        Assert.StartsWith("Refused resource path '", line);
        int start = line.IndexOf('\'') + 1;
        return line[start..line.IndexOf('\'', start)];
    }
}
