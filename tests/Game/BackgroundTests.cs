/*
 * Checks how the level number picks a background picture, and how that picture, its parallax
 * strips and the tile sheets are then drawn. A test typically builds an engine with the level
 * already in its store, adds components by hand or instantiates the shipped MainCamera template,
 * and steps a HeadlessRunner so that the components run before anything is asserted. Whatever a
 * component depends on, such as the level, the camera or the screen size, therefore has to be in
 * place before that step. The second-round and sheet-layout tests need no step, because they
 * compare the level table's answers and the sprite frames directly.
 */
using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Game;

public class BackgroundTests
{
    /// <summary>
    /// The texture gets 16 pixels for each unit asked for and the sprite is given the same 16 as
    /// its scale, so the sizes passed in come out as world units: 16 by 9 makes a 256 by 144
    /// texture. Without a pivot the sprite is centred on its object.
    /// </summary>
    private static Sprite MakeSprite(string name, float widthUnits, float heightUnits, Vector2? pivot = null) =>
        new(name, new Texture(name + ".png", (int)(widthUnits * 16), (int)(heightUnits * 16)), 0, 0, widthUnits * 16, heightUnits * 16, pivot ?? new Vector2(0.5f, 0.5f), 16f);

    /// <summary>
    /// The level goes into the store before the engine is built, so components find it from their
    /// first frame. The fixed seed keeps runs repeatable.
    /// </summary>
    private static Engine NewEngine(int level, int screenWidth = 1280, int screenHeight = 720)
    {
        var store = new MemoryIntStore();
        store.SetInt("CurrentLevel", level);
        return new Engine(new EngineOptions
        {
            ContentRoot = ShippedContent.Root,
            Store = store,
            LogToConsole = false,
            RandomSeed = 1,
            ScreenWidth = screenWidth,
            ScreenHeight = screenHeight,
        });
    }

    /// <summary>
    /// OrthographicSize is half the height of the view in world units: 5 shows 10 units from top to
    /// bottom, and the width follows from the screen's aspect ratio.
    /// </summary>
    private static Camera AddCamera(Engine engine, float orthographicSize)
    {
        var o = engine.CreateObject("MainCamera");
        o.Tag = "MainCamera";
        var camera = o.AddComponent<Camera>();
        camera.OrthographicSize = orthographicSize;
        return camera;
    }

    /// <summary>
    /// The cases 54, 55 and 56 show that a cave is a single level between two desert ones. A null
    /// expectation means the level has no picture: -1 and 106 lie just outside the range that does,
    /// while 0 still counts as jungle.
    /// </summary>
    [Theory]
    [InlineData(55, BackgroundKind.Cave)]
    [InlineData(54, BackgroundKind.Desert)]
    [InlineData(56, BackgroundKind.Desert)]
    [InlineData(71, BackgroundKind.Jungle)]
    [InlineData(74, BackgroundKind.Jungle)]
    [InlineData(79, BackgroundKind.Jungle)]
    [InlineData(0, BackgroundKind.Jungle)]
    [InlineData(1, BackgroundKind.Jungle)]
    [InlineData(5, BackgroundKind.Cave)]
    [InlineData(10, BackgroundKind.Castle)]
    [InlineData(19, BackgroundKind.Jungle)]
    [InlineData(21, BackgroundKind.Snow)]
    [InlineData(39, BackgroundKind.Snow)]
    [InlineData(41, BackgroundKind.Desert)]
    [InlineData(50, BackgroundKind.Castle)]
    [InlineData(91, BackgroundKind.Snow)]
    [InlineData(99, BackgroundKind.Snow)]
    // The second round takes the picture after its file's: jungle to desert, snow to jungle, desert
    // to snow; its castles are at dawn and its caves crystal.
    [InlineData(61, BackgroundKind.Desert)]
    [InlineData(69, BackgroundKind.Desert)]
    [InlineData(81, BackgroundKind.Jungle)]
    [InlineData(89, BackgroundKind.Jungle)]
    [InlineData(60, BackgroundKind.DawnCastle)]
    [InlineData(70, BackgroundKind.DawnCastle)]
    [InlineData(100, BackgroundKind.DawnCastle)]
    [InlineData(65, BackgroundKind.CrystalCave)]
    [InlineData(75, BackgroundKind.CrystalCave)]
    [InlineData(95, BackgroundKind.CrystalCave)]
    // Past 100 the last levels keep the last world's picture, and the last cave is a cave.
    [InlineData(101, BackgroundKind.Snow)]
    [InlineData(104, BackgroundKind.Snow)]
    [InlineData(105, BackgroundKind.CrystalCave)]
    [InlineData(-1, null)]
    [InlineData(106, null)]
    public void TheLevelNumberChoosesThePicture(int level, BackgroundKind? expected)
    {
        var engine = NewEngine(level);
        var sprites = new Dictionary<BackgroundKind, Sprite>();
        // Each enum value gets a sprite of its own, so the reference check at the end can tell
        // which field the manager took. A new kind gets its sprite here but still has to be wired
        // to a field below.
        foreach (var kind in Enum.GetValues<BackgroundKind>())
        {
            sprites[kind] = MakeSprite(kind.ToString(), 16, 9);
        }
        // The picture the scene starts with, which must survive when the level has no background.
        var initial = MakeSprite("scene", 16, 9);
        var o = engine.CreateObject("Background");
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Sprite = initial;
        var manager = o.AddComponent(new BackgroundManager
        {
            layerBg = renderer,
            jungleBg = sprites[BackgroundKind.Jungle],
            caveBg = sprites[BackgroundKind.Cave],
            snowBg = sprites[BackgroundKind.Snow],
            desertBg = sprites[BackgroundKind.Desert],
            castleBg = sprites[BackgroundKind.Castle],
            dawnCastleBg = sprites[BackgroundKind.DawnCastle],
            crystalCaveBg = sprites[BackgroundKind.CrystalCave],
        });
        // One step is enough for the manager to register itself in GameManager, choose a kind and
        // swap the renderer's sprite.
        new HeadlessRunner(engine).Step();

        Assert.Same(manager, GameManager._background);
        Assert.Equal(expected, ((BackgroundManager)manager).Chosen);
        Assert.Same(expected == null ? initial : sprites[expected.Value], renderer.Sprite);
    }

    /// <summary>
    /// With size 5 the view is 10 units high, and the sprite is 20 by 10. A 2000 by 1000 screen
    /// shows 20 by 10 units, a ratio of 1 on both axes; a square screen shows 10 by 10, so X needs
    /// only 0.5. The expected 1.1 and 0.6 show that the margin of 0.1 is added to the ratio, since
    /// multiplying by 1.1 would give 0.55.
    /// </summary>
    [Theory]
    [InlineData(2000, 1000, 1.1f, 1.1f)]
    [InlineData(1000, 1000, 0.6f, 1.1f)]
    public void TheBackgroundIsStretchedOverTheView(int screenWidth, int screenHeight, float scaleX, float scaleY)
    {
        var engine = NewEngine(1, screenWidth, screenHeight);
        AddCamera(engine, 5f);
        var o = engine.CreateObject("Sky");
        // Starting at 3 proves that the old scale is replaced: if it were multiplied in, X would
        // be 3.3 and Z would stay 3.
        o.Transform.LocalScale = new Vector3(3f, 3f, 3f);
        o.AddComponent<SpriteRenderer>().Sprite = MakeSprite("sky", 20, 10);
        o.AddComponent<ScaleBackground>();
        new HeadlessRunner(engine).Step();

        var s = o.Transform.LocalScale;
        Assert.Equal(scaleX, s.X, 4);
        Assert.Equal(scaleY, s.Y, 4);
        Assert.Equal(1f, s.Z);
    }

    /// <summary>
    /// With no sprite there is no size to measure, so the step must neither throw nor touch the
    /// scale.
    /// </summary>
    [Fact]
    public void WithoutASpriteRendererNothingIsScaled()
    {
        var engine = NewEngine(1);
        AddCamera(engine, 5f);
        var o = engine.CreateObject("Bare");
        o.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        o.AddComponent<ScaleBackground>();
        new HeadlessRunner(engine).Step();
        Assert.Equal(new Vector3(2f, 2f, 2f), o.Transform.LocalScale);
    }

    /// <summary>
    /// Moves the camera by uneven jumps and checks two things after each: the copies of the strip
    /// reach both edges of the view, and the pattern has shifted on screen by factor times the
    /// camera's move.
    /// </summary>
    [Theory]
    [InlineData(0.15f)]
    [InlineData(0.4f)]
    public void AParallaxStripCoversTheViewAndScrollsSlowerThanTheTiles(float factor)
    {
        var engine = NewEngine(1);
        var camera = AddCamera(engine, 7.5f);
        // The pivot at the corner makes an object's X the left edge of its strip, which the edge
        // checks below rely on.
        var strip = MakeSprite("far", 16, 9, Vector2.Zero);
        var layer = (ParallaxLayer)engine.CreateObject("Far").AddComponent(new ParallaxLayer { factor = factor, jungle = strip });
        layer.Choose(BackgroundKind.Jungle);
        var runner = new HeadlessRunner(engine);

        float? lastPhase = null;
        float lastCamera = 0;
        foreach (float x in new[] { 0f, 3f, 10f, 57.5f, 200f })
        {
            camera.Transform.Position = new Vector3(x, 6f, -10f);
            runner.Step();
            // The layer's copies are found by their name prefix, and sorting their X values puts
            // the leftmost first and the rightmost last.
            var copies = engine.Objects.Where(o => o.Name.StartsWith("Far", StringComparison.Ordinal) && o.GetComponent<SpriteRenderer>() != null)
                .Select(o => o.Transform.Position.X).Order().ToArray();
            // The strip is scaled to fill the view's height. Size 7.5 gives 15 units, so the scale
            // is 15 / 9 and the strip is about 26.67 units wide, the same as a 16:9 view; any
            // offset therefore needs a second copy to close the gap.
            float width = 16f * (camera.VisibleHeight / 9f);
            float left = x - camera.VisibleWidth / 2f;
            float right = x + camera.VisibleWidth / 2f;
            Assert.True(copies[0] <= left + 1e-3f, $"gap at the left at camera {x}");
            Assert.True(copies[^1] + width >= right - 1e-3f, $"gap at the right at camera {x}");

            // Where the pattern sits on screen, modulo one strip: it moves by factor x the camera's move.
            float phase = Mod(copies[0] - left, width);
            if (lastPhase != null)
            {
                // At factor 0.4 the jump from 57.5 to 200 shifts the pattern by 57 units, more
                // than two strips, so only the remainder can be compared.
                float expected = Mod(lastPhase.Value - (factor * (x - lastCamera)), width);
                Assert.Equal(expected, phase, 2);
            }
            lastPhase = phase;
            lastCamera = x;
        }
    }

    /// <summary>
    /// The % operator keeps the sign of its left operand, so a negative remainder is lifted into
    /// the range from 0 up to m: -0.45 with m = 10 gives 9.55.
    /// </summary>
    private static float Mod(float a, float m) => ((a % m) + m) % m;

    /// <summary>
    /// Checks the wiring of the real template: a missing or repeated picture would leave some level
    /// with a blank or wrong sky. Level 55 is a cave, so the sky and the strips must be the cave's
    /// after one step.
    /// </summary>
    [Fact]
    public void TheShippedCameraCarriesEveryBackground()
    {
        var engine = NewEngine(55);
        var template = engine.Resources.Load<Template>("MainCamera")!;
        var camera = engine.Instantiate(template, Vector3.Zero);
        new HeadlessRunner(engine).Step();
        var manager = camera.GetComponentInChildren<BackgroundManager>()!;
        var skies = new[] { manager.jungleBg, manager.caveBg, manager.snowBg, manager.desertBg, manager.castleBg, manager.dawnCastleBg, manager.crystalCaveBg };
        Assert.All(skies, Assert.NotNull);
        Assert.Equal(skies.Length, skies.Select(s => s!.Name).Distinct().Count());
        Assert.Equal("backgrounds#cave_sky", manager.layerBg!.Sprite!.Name);
        var layers = camera.GetComponentsInChildren<ParallaxLayer>();
        Assert.True(layers.Count >= 2);
        Assert.All(layers, l => Assert.StartsWith("backgrounds#cave_", l.Current!.Name, StringComparison.Ordinal));
        // A factor strictly between 0 and 1 keeps a layer moving on screen, yet slower than the
        // tiles.
        Assert.All(layers, l => Assert.InRange(l.factor, 0.01f, 0.99f));
        // Every layer has a strip of its own for every background.
        foreach (var layer in layers)
        {
            // Choose takes effect at once, so Current can be read without a step. ToList runs the
            // calls here, before the names are compared for duplicates.
            var strips = Enum.GetValues<BackgroundKind>().Select(kind =>
            {
                layer.Choose(kind);
                Assert.True(layer.Current != null, $"{layer.GameObject.Name} has no strip for {kind}");
                return layer.Current!.Name;
            }).ToList();
            Assert.Equal(strips.Count, strips.Distinct().Count());
        }
    }

    /// <summary>
    /// Levels 56 to 105 play the files of 6 to 55 again: each shows another picture than its file's first
    /// level, so the second round never looks like a repeat.
    /// </summary>
    [Fact]
    public void EverySecondRoundLevelLooksUnlikeItsFile()
    {
        for (int n = LevelTable.FoldFrom; n <= LevelLoader.LastLevel; n++)
        {
            int twin = LevelTable.FileNumber(n);
            Assert.NotEqual(n, twin);
            var picture = BackgroundManager.For(n);
            Assert.True(picture != null, $"level {n} has no background");
            Assert.True(picture != BackgroundManager.For(twin), $"level {n} shows {picture}, as level {twin} does");
            // Both levels play the same file, so they must agree on being a cave, because that
            // decides whether the tiles are drawn in rock. Level 105 is a crystal cave and its
            // twin 55 a plain one: different pictures, same answer.
            Assert.Equal(BackgroundManager.IsCave(BackgroundManager.For(twin)!.Value), BackgroundManager.IsCave(picture.Value));
        }
    }

    /// <summary>
    /// Caves are grassland files: in a cave the tile sheets are drawn with the cave's rock, on the same
    /// frames, so nothing but the picture changes; elsewhere every sheet is drawn as itself.
    /// </summary>
    [Theory]
    [InlineData(5, true)]
    [InlineData(15, true)]
    [InlineData(55, true)]
    [InlineData(65, true)]
    [InlineData(105, true)]
    [InlineData(1, false)]
    [InlineData(10, false)]
    [InlineData(14, false)]
    [InlineData(64, false)]
    [InlineData(101, false)]
    public void CavesDrawTheTilesInRock(int level, bool rock)
    {
        var engine = NewEngine(level);
        var camera = engine.Instantiate(engine.Resources.Load<Template>("MainCamera")!, Vector3.Zero);
        var runner = new HeadlessRunner(engine);
        runner.Step();
        var cave = engine.Resources.Load<Sprite>("cave#ground")!.Texture;
        // Each world's sheet is checked, not just the one this level uses, so the swap has to
        // cover them all or none. Drawn returns the texture that is really used in place of the
        // one passed in.
        for (int world = 1; world <= LevelTable.Worlds; world++)
        {
            var sheet = engine.Resources.Load<Sprite>($"world{world}#ground_top")!.Texture;
            Assert.Same(rock ? cave : sheet, engine.Rendering.Drawn(sheet));
        }

        // The next scene draws its sheets as they are.
        engine.Destroy(camera);
        // The replacement lives in the engine's rendering, outside the camera's objects, so it has
        // to be undone when the camera goes; the step lets the destruction take effect first.
        runner.Step();
        var grass = engine.Resources.Load<Sprite>("world1#ground_top")!.Texture;
        Assert.Same(grass, engine.Rendering.Drawn(grass));
    }

    /// <summary>The cave sheet can stand in for the world sheets only because every frame lies where theirs do.</summary>
    [Fact]
    public void TheCaveSheetHasTheWorldSheetsLayout()
    {
        var engine = NewEngine(15);
        string dir = Path.Combine(ShippedContent.Root, "sprites");
        var cave = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "cave.json"))).RootElement.GetProperty("frames");
        for (int world = 1; world <= LevelTable.Worlds; world++)
        {
            var frames = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, $"world{world}.json"))).RootElement.GetProperty("frames");
            foreach (var f in frames.EnumerateObject())
            {
                var a = engine.Resources.Load<Sprite>($"world{world}#{f.Name}")!;
                var b = engine.Resources.Load<Sprite>($"cave#{f.Name}");
                Assert.True(b != null, $"the cave sheet has no frame {f.Name}");
                // Position, size and pivot must match exactly, because only the texture is swapped
                // and the frame's numbers stay those of the world sheet.
                Assert.Equal((a.X, a.Y, a.Width, a.Height, a.Pivot), (b!.X, b.Y, b.Width, b.Height, b.Pivot));
            }
            // The loop has shown that every world frame exists in the cave sheet; equal counts
            // then rule out extra frames there.
            Assert.Equal(frames.EnumerateObject().Count(), cave.EnumerateObject().Count());
        }
    }
}
