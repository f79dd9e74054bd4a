/*
 * Checks how the engine turns a path and a requested type into a sprite, picture, clip, animator
 * or template. Each test writes its files through the fixture, makes an engine, loads by path and
 * then examines both the result and the engine's log. The log is half of the contract: something
 * missing is none without a word, while something damaged is none with one line, however often it
 * is asked for. Loads are cached, so tests compare with Assert.Same, and a file changed after its
 * first load is seen only after ClearCache. The last test runs ContentValidator over a whole
 * content folder instead of loading single paths.
 */
using System.Numerics;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Tests.Platform;

/// <summary>Resources by path: sprites from atlases, pictures, clips and animators; none for what is missing.</summary>
public sealed class ResourcesTests : IDisposable
{
    /// <summary>
    /// Its frames name sprites of the tiles atlas, so a test that writes this animator must also
    /// call TilesAtlas, or the load fails on a missing sprite.
    /// </summary>
    private const string Animator = """
        { "parameters": [ { "name": "Speed", "type": "Float" } ],
          "layers": [ { "name": "Base", "states": [ { "name": "Idle", "frames": ["tiles#ground", "tiles#brick"], "fps": 4 } ] } ] }
        """;

    private readonly ContentFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Frames are rectangles on one shared picture, not pictures of their own. The brick starts 16
    /// pixels to the right in a 64 by 32 picture, and its 16 by 16 pixels come out as one world
    /// unit each way.
    /// </summary>
    [Fact]
    public void AnAtlasFrameIsASpriteCutFromTheSharedPicture()
    {
        _fx.TilesAtlas();
        var engine = _fx.NewEngine();
        var ground = engine.Resources.Load<Sprite>("tiles#ground")!;
        var brick = engine.Resources.Load<Sprite>("tiles#brick")!;
        Assert.Equal("tiles#brick", brick.Name);
        Assert.Equal((16f, 0f, 16f, 16f), (brick.X, brick.Y, brick.Width, brick.Height));
        Assert.Equal(new Vector2(0.5f, 0f), brick.Pivot);
        Assert.Equal(new Vector2(1f, 1f), brick.WorldSize);
        Assert.Same(ground.Texture, brick.Texture);
        Assert.Equal((64, 32), (brick.Texture.Width, brick.Texture.Height));
        // A repeated load must return the same object, because callers may compare sprites by
        // reference.
        Assert.Same(brick, engine.Resources.Load<Sprite>("tiles#brick"));
        // The atlas and a direct picture load share one cache entry, so the picture is not held
        // twice.
        Assert.Same(brick.Texture, engine.Resources.Load<Texture>("sprites/tiles"));
        Assert.Empty(engine.Log.Recent);
    }

    /// <summary>
    /// The texture name is resolved from the atlas file's folder, not from sprites/. The atlas
    /// gives neither a pivot nor pixelsPerUnit, so the test also pins the defaults: the centre as
    /// pivot, and 16 pixels to a world unit.
    /// </summary>
    [Fact]
    public void AnAtlasInASubfolderFindsItsPictureBesideIt()
    {
        _fx.Png("sprites/world1/tiles.png", 32, 16);
        _fx.Write("sprites/world1/tiles.json", """{ "texture": "tiles.png", "frames": { "a": { "x": 16, "y": 0, "w": 16, "h": 16 } } }""");
        var engine = _fx.NewEngine();
        var a = engine.Resources.Load<Sprite>("world1/tiles#a")!;
        Assert.Equal(new Vector2(0.5f, 0.5f), a.Pivot);
        Assert.Equal(1f, a.WorldSize.X);
    }

    /// <summary>
    /// The cases cover a missing frame, a missing atlas, no "#" at all, an empty name on either
    /// side of it and an empty path. Game code may probe for sprites, so these count as absent and
    /// not as damaged content; the second load shows that a repeat stays silent too.
    /// </summary>
    [Theory]
    [InlineData("tiles#nothing")]
    [InlineData("nope#ground")]
    [InlineData("tiles")]
    [InlineData("#ground")]
    [InlineData("tiles#")]
    [InlineData("")]
    public void AMissingSpriteIsNoneWithoutALogLine(string path)
    {
        _fx.TilesAtlas();
        var engine = _fx.NewEngine();
        Assert.Null(engine.Resources.Load<Sprite>(path));
        Assert.Null(engine.Resources.Load<Sprite>(path));
        Assert.Empty(engine.Log.Recent);
    }

    /// <summary>
    /// Pairs the atlas text with a fragment its log line must contain, mostly the path of the bad
    /// field. 1e400 is well-formed JSON but beyond the range of a double, so it must be refused and
    /// not become an infinite size. Misspelt keys and keys given twice are faults as well:
    /// otherwise a typing error would fall back to a default, or one of two frames would vanish
    /// unnoticed.
    /// </summary>
    public static TheoryData<string, string> BadAtlases => new()
    {
        { """{ "texture": "t.png", "frames": { "a": { "x": 0, "y": 0, "w": 16 } } }""", "frames.a: needs a positive" },
        { """{ "texture": "t.png", "frames": { "a": { "x": -1, "y": 0, "w": 16, "h": 16 } } }""", "frames.a.x" },
        { """{ "texture": "t.png", "frames": { "a": { "x": 0, "y": 0, "w": 1e400, "h": 16 } } }""", "frames.a.w" },
        { """{ "texture": "t.png", "frames": { "a": { "x": 0, "y": 0, "w": 16, "h": 16, "size": 3 } } }""", "unknown key 'size'" },
        { """{ "texture": "t.png", "frames": { "a": { "x": 0, "y": 0, "w": 16, "h": 16, "pivot": [0.5] } } }""", "frames.a.pivot" },
        { """{ "texture": "t.png", "frames": { "a": 3 } }""", "frames.a" },
        { """{ "texture": "t.png", "pixelsPerUnit": 0, "frames": {} }""", "pixelsPerUnit" },
        { """{ "texture": "t.png", "pixelsPerUnit": 1e400, "frames": {} }""", "pixelsPerUnit" },
        { """{ "texture": "t.png" }""", "frames" },
        { """{ "frames": {} }""", "texture: missing" },
        { """{ "texture": "other.png", "frames": {} }""", "texture: 'other.png'" },
        { """{ "texture": "../../outside.png", "frames": {} }""", "leaves the content folder" },
        { """{ "texture": "bad.png", "frames": {} }""", "not a PNG" },
        { """{ "texture": 5, "frames": {} }""", "texture" },
        { """{ "texture": "t.png", "frames": { "a": { "x": 0, "y": 0, "w": 16, "h": 16 } }""", "not valid JSON" },
        { """[]""", "an atlas is a JSON object" },
        { """{ "texture": "t.png", "pixelPerUnit": 32, "frames": {} }""", "unknown key 'pixelPerUnit'" },
        { """{ "texture": "t.png", "frames": {}, "frames": {} }""", "frames: given twice" },
        { """{ "texture": "t.png", "frames": { "a": { "x": 0, "y": 0, "w": 16, "h": 16 }, "a": { "x": 16, "y": 0, "w": 16, "h": 16 } } }""", "frames.a: given twice" },
    };

    [Theory]
    [MemberData(nameof(BadAtlases))]
    public void ADamagedAtlasGivesNoSpritesAndOneLineNamingTheFileAndField(string json, string message)
    {
        // t.png exists and holds the 16 by 16 frames used in the cases, so a refusal comes from
        // the fault under test and not from a missing picture.
        _fx.Png("sprites/t.png", 32, 32);
        // A file that exists but is not a PNG reaches the picture reader, which a missing one
        // would not.
        _fx.Write("sprites/bad.png", "not a picture at all, just text long enough");
        _fx.Png("outside.png", 8, 8);
        _fx.Write("sprites/hud.json", json);
        var engine = _fx.NewEngine();
        Assert.Null(engine.Resources.Load<Sprite>("hud#a"));
        // Asking for a second frame must not parse and report the file again: the failure belongs
        // to the whole atlas, not to the frame asked for.
        Assert.Null(engine.Resources.Load<Sprite>("hud#b"));
        var line = Assert.Single(engine.Log.Recent);
        // The line starts with the atlas even when the picture is at fault, as with bad.png,
        // because the atlas is where the reference is written.
        Assert.StartsWith("sprites/hud.json: ", line);
        Assert.Contains(message, line);
    }

    /// <summary>
    /// A frame may touch the picture's edge but not cross it. "in" ends at 16 + 16 = 32 in a
    /// picture 32 wide and stays; "out" ends at 17 + 16 = 33 and is dropped. Unlike the faults in
    /// BadAtlases, this one costs only the frame itself.
    /// </summary>
    [Fact]
    public void AFrameOutsideThePictureIsLeftOutWithOneWarningAndTheOthersStay()
    {
        _fx.Png("sprites/t.png", 32, 32);
        _fx.Write("sprites/hud.json", """{ "texture": "t.png", "frames": { "in": { "x": 16, "y": 16, "w": 16, "h": 16 }, "out": { "x": 17, "y": 0, "w": 16, "h": 16 } } }""");
        var engine = _fx.NewEngine();
        Assert.NotNull(engine.Resources.Load<Sprite>("hud#in"));
        Assert.Null(engine.Resources.Load<Sprite>("hud#out"));
        var line = Assert.Single(engine.Log.Recent);
        Assert.Contains("sprites/hud.json: frames.out", line);
    }

    [Fact]
    public void APictureIsReadForItsSizeOnceAndADamagedOneIsLoggedOnce()
    {
        _fx.Png("pictures/icon.png", 20, 10);
        _fx.Write("pictures/broken.png", "garbage that is not a png file at all");
        _fx.WriteBytes("pictures/huge.png", HugePngHeader());
        var engine = _fx.NewEngine();
        var icon = engine.Resources.Load<Texture>("pictures/icon")!;
        Assert.Equal((20, 10), (icon.Width, icon.Height));
        // The .png ending is optional, and both spellings must lead to the same cached object.
        Assert.Same(icon, engine.Resources.Load<Texture>("pictures/icon.png"));
        Assert.Null(engine.Resources.Load<Texture>("pictures/missing"));
        // Another ending is not swapped for .png, so this counts as missing and is not logged.
        Assert.Null(engine.Resources.Load<Texture>("pictures/icon.jpg"));
        Assert.Empty(engine.Log.Recent);
        // Three rounds over two damaged pictures are six failed loads but only two lines, so a
        // failure has to be remembered just as a success is.
        for (int i = 0; i < 3; i++)
        {
            Assert.Null(engine.Resources.Load<Texture>("pictures/broken"));
            Assert.Null(engine.Resources.Load<Texture>("pictures/huge"));
        }
        Assert.Equal(2, engine.Log.Recent.Count);
        Assert.Contains(engine.Log.Recent, l => l.StartsWith("pictures/broken.png: ") && l.Contains("not a PNG"));
        Assert.Contains(engine.Log.Recent, l => l.StartsWith("pictures/huge.png: ") && l.Contains("implausible"));
    }

    /// <summary>
    /// A clip is asked for without its ending, and either kind of file is found. The two clips
    /// differ in name as well as in format, so this test does not show which of the two makes the
    /// music stream.
    /// </summary>
    [Fact]
    public void ClipsAreFoundAsWavOrOggAndMusicStreams()
    {
        _fx.Wav("soundCoin");
        // Four bytes are enough here, as the lookup finds the file and does not need playable
        // sound in it.
        _fx.Write("sounds/music_game.ogg", "OggS");
        var engine = _fx.NewEngine();
        var coin = engine.Resources.Load<AudioClip>("soundCoin")!;
        Assert.EndsWith(Path.Combine("sounds", "soundCoin.wav"), coin.SourcePath);
        Assert.False(coin.Stream);
        Assert.Same(coin, engine.Resources.Load<AudioClip>("soundCoin"));
        var music = engine.Resources.Load<AudioClip>("music_game")!;
        Assert.True(music.Stream);
        Assert.Null(engine.Resources.Load<AudioClip>("soundNothing"));
        Assert.Empty(engine.Log.Recent);
    }

    /// <summary>
    /// An animator's frames are resolved through the same sprite cache as direct loads, so a frame
    /// and a loaded sprite are one object and can be compared by reference.
    /// </summary>
    [Fact]
    public void AnAnimatorIsReadWithItsSpritesFromTheAtlas()
    {
        _fx.TilesAtlas();
        _fx.Write("animators/block.json", Animator);
        var engine = _fx.NewEngine();
        var c = engine.Resources.Load<AnimatorController>("block")!;
        Assert.Equal("block", c.Name);
        var idle = c.Layers[0].States[0];
        Assert.Equal(new[] { "tiles#ground", "tiles#brick" }, idle.Frames.Select(f => f.Name));
        Assert.Same(engine.Resources.Load<Sprite>("tiles#brick"), idle.Frames[1]);
        Assert.Same(c, engine.Resources.Load<AnimatorController>("block"));
        Assert.Empty(engine.Log.Recent);
    }

    /// <summary>
    /// The three cases are a frame naming a sprite the atlas lacks, JSON that breaks off, and a
    /// field of the wrong type. A missing sprite is silent when loaded directly, but here it makes
    /// the whole animator none and must be logged.
    /// </summary>
    [Theory]
    [InlineData("{ \"layers\": [ { \"name\": \"Base\", \"states\": [ { \"name\": \"Idle\", \"frames\": [\"tiles#none\"] } ] } ] }", "tiles#none")]
    [InlineData("{ \"layers\": [ ", "animators/block.json")]
    [InlineData("{ \"layers\": 3 }", "layers")]
    public void ADamagedAnimatorIsNoneWithOneLine(string json, string message)
    {
        _fx.TilesAtlas();
        _fx.Write("animators/block.json", json);
        var engine = _fx.NewEngine();
        Assert.Null(engine.Resources.Load<AnimatorController>("block"));
        Assert.Null(engine.Resources.Load<AnimatorController>("block"));
        var line = Assert.Single(engine.Log.Recent);
        Assert.StartsWith("animators/block.json", line);
        Assert.Contains(message, line);
        // A missing animator is not a damaged one: the count below must still be one.
        Assert.Null(engine.Resources.Load<AnimatorController>("missing"));
        Assert.Single(engine.Log.Recent);
    }

    /// <summary>
    /// Each field's type decides how its text is looked up, so "block" becomes an animator and
    /// "soundCoin" a clip. The fields must hold the cached objects themselves, not copies, which is
    /// what the Assert.Same lines check.
    /// </summary>
    [Fact]
    public void ATemplateFieldGetsTheAnimatorSpriteAndClip()
    {
        _fx.TilesAtlas();
        _fx.Wav("soundCoin");
        _fx.Write("animators/block.json", Animator);
        _fx.Template("Block", """{ "components": [ { "type": "TplAllKinds", "Anim": "block", "Sprite": "tiles#ground", "Clip": "soundCoin", "Picture": "sprites/tiles", "Frames": ["tiles#brick"] } ] }""");
        var engine = _fx.NewEngine();
        var c = engine.Instantiate(engine.Resources.Load<Template>("Block")!, default).GetComponent<TplAllKinds>()!;
        Assert.Same(engine.Resources.Load<AnimatorController>("block"), c.Anim);
        Assert.Same(engine.Resources.Load<Sprite>("tiles#ground"), c.Sprite);
        Assert.Same(engine.Resources.Load<AudioClip>("soundCoin"), c.Clip);
        Assert.Same(c.Sprite!.Texture, c.Picture);
        Assert.Equal("tiles#brick", Assert.Single(c.Frames).Name);
        Assert.Empty(engine.Log.Recent);
    }

    /// <summary>
    /// The path alone does not decide the answer, the requested type does too: "Coin" exists as a
    /// template but is none as a sprite. Such a mismatch is not logged, even for a type like string
    /// that is no resource at all.
    /// </summary>
    [Fact]
    public void ALookupOfTheWrongKindIsNoneAndRegisteredResourcesWin()
    {
        _fx.TilesAtlas();
        _fx.Template("Coin", "{ }");
        var engine = _fx.NewEngine();
        Assert.Null(engine.Resources.Load<Sprite>("Coin"));
        Assert.Null(engine.Resources.Load<AudioClip>("tiles#ground"));
        Assert.Null(engine.Resources.Load<string>("Coin"));
        var coded = Template.FromCode("Coded", _ => { });
        // From here the name leads to the template made by code, although templates/Coin.json is
        // still on disk.
        engine.Resources.Register("Coin", coded);
        Assert.Same(coded, engine.Resources.Load<Template>("Coin"));
        Assert.Null(engine.Resources.Load<Sprite>("Coin"));
        Assert.Empty(engine.Log.Recent);
    }

    /// <summary>
    /// The file is rewritten before the second load, which still gives "Old" from the cache. Only
    /// the load after ClearCache reads "New".
    /// </summary>
    [Fact]
    public void ClearCacheReadsChangedFilesAgain()
    {
        _fx.Template("Coin", """{ "name": "Old" }""");
        var engine = _fx.NewEngine();
        Assert.Equal("Old", engine.Instantiate(engine.Resources.Load<Template>("Coin")!, default).Name);
        _fx.Template("Coin", """{ "name": "New" }""");
        Assert.Equal("Old", engine.Instantiate(engine.Resources.Load<Template>("Coin")!, default).Name);
        engine.Resources.ClearCache();
        Assert.Equal("New", engine.Instantiate(engine.Resources.Load<Template>("Coin")!, default).Name);
    }

    /// <summary>
    /// The six problems are one for the broken animator, one for the misspelt field, three for
    /// Dangling (its base, its sprite and its other template) and one for the scene. One problem
    /// must not hide the next in the same file, and Good and World1/Map1_1 must add none.
    /// </summary>
    [Fact]
    public void ValidationListsOneLinePerProblemAcrossTheContent()
    {
        _fx.TilesAtlas();
        _fx.Template("Good", """{ "components": [ { "type": "TplAllKinds", "Sprite": "tiles#ground", "Other": "World1/Map1_1" } ] }""");
        _fx.Template("World1/Map1_1", "{ }");
        _fx.Template("Typo", """{ "components": [ { "type": "TplTarget", "Vlaue": 1 } ] }""");
        _fx.Template("Dangling", """{ "template": "Gone", "components": [ { "type": "TplAllKinds", "Sprite": "tiles#gone", "Other": "AlsoGone" } ] }""");
        _fx.Scene("Home", """{ "objects": [ { "template": "Good" }, { "template": "Vanished" } ] }""");
        _fx.Write("animators/bad.json", "{");
        var engine = _fx.NewEngine();
        var problems = new ContentValidator(engine.Resources).ValidateAllContent();
        Assert.Equal(6, problems.Count);
        Assert.Contains(problems, p => p.StartsWith("animators/bad.json"));
        Assert.Contains(problems, p => p.StartsWith("templates/Typo.json: ") && p.Contains("Vlaue"));
        Assert.Contains(problems, p => p.StartsWith("templates/Dangling.json: ") && p.Contains("'Gone'"));
        Assert.Contains(problems, p => p.StartsWith("templates/Dangling.json: ") && p.Contains("tiles#gone"));
        Assert.Contains(problems, p => p.StartsWith("templates/Dangling.json: ") && p.Contains("AlsoGone"));
        Assert.Contains(problems, p => p.StartsWith("scenes/Home.json: ") && p.Contains("Vanished"));
    }

    /// <summary>
    /// Builds just the start of a PNG: the signature, the IHDR chunk header, then the width at byte
    /// 16 and the height at byte 20. Both are big-endian, so 0x7F in the first byte means
    /// 2,130,706,432 pixels, still positive as an int. The reader must refuse such a size from the
    /// header alone.
    /// </summary>
    private static byte[] HugePngHeader()
    {
        var b = new byte[24];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        b[16] = 0x7F;
        b[20] = 0x7F;
        return b;
    }
}
