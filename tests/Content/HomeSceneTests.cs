/*
 * Loads the shipped Home scene in a headless engine and checks it by pressing buttons and reading
 * back texts, pictures, active flags and stored integers. Each test gets its own engine, runner
 * and problem list from Load, so no store or scene carries over from one test to the next. Objects
 * are looked up by their path under Canvas, which ties these tests to the names in the shipped
 * scene. A click is made directly on the button component, and a test steps the runner where the
 * result is expected only after a frame.
 */
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Content;

/// <summary>The shipped home screen loaded and pressed headless.</summary>
public class HomeSceneTests
{
    /// <summary>
    /// Passing a store lets a test set values before the scene reads them and inspect them after a
    /// click; with none given, the scene starts from an empty store, as on a fresh installation.
    /// </summary>
    private static (Engine Engine, HeadlessRunner Runner, List<string> Problems) Load(MemoryIntStore? store = null)
    {
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, Store = store ?? new MemoryIntStore(), LogToConsole = false, RandomSeed = 1 });
        var problems = new List<string>();
        // Subscribed before the scene is loaded, so that warnings and errors raised during loading
        // are collected too.
        engine.Log.LineWritten += (level, line) =>
        {
            if (level != LogLevel.Info)
            {
                problems.Add(line);
            }
        };
        engine.Scenes.LoadSceneNow("Home");
        var runner = new HeadlessRunner(engine);
        runner.Step(2);
        return (engine, runner, problems);
    }

    /// <summary>
    /// Throws with the path when the object or its button is missing, so a renamed object fails by
    /// name and not as a null reference.
    /// </summary>
    private static UIButton Button(Engine engine, string path) =>
        engine.Find(path)?.GetComponent<UIButton>() ?? throw new InvalidOperationException($"no button at {path}");

    [Fact]
    public void LoadsWithoutWarningsAndShowsTheBalance()
    {
        var store = new MemoryIntStore();
        store.SetInt("Coin", 1234);
        var (engine, _, problems) = Load(store);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal("1234", engine.Find("Canvas/CoinText")!.GetComponent<UIText>()!.Text);
        Assert.False(engine.Find("Canvas/LevelPanel")!.ActiveSelf);
    }

    [Fact]
    public void TheShippedHomeScreenContactsNoServerAndLogsNoProblem()
    {
        var (engine, runner, problems) = Load();
        // A request to a host that cannot be reached fails within a few frames' worth of wall-clock
        // time; a second of frames is well past that.
        for (int frame = 0; frame < 60; frame++)
        {
            // Checked before every step, so a request started while loading is caught on frame 0,
            // and one that starts and fails later is still seen while in flight.
            Assert.True(engine.Web.InFlight == 0, $"frame {frame}: {engine.Web.InFlight} web requests in flight");
            runner.Step();
        }
        Assert.True(engine.Log.Contains("Promotion off: no server set"), string.Join("\n", engine.Log.Recent));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EveryButtonBindingNamesAPublicOperationOnItsTarget()
    {
        var (engine, _, _) = Load();
        // Faults are gathered over the whole scene and asserted once, so a single run names every
        // broken binding.
        var faults = new List<string>();
        foreach (var o in engine.Objects)
        {
            var b = o.GetComponent<UIButton>();
            if (b == null)
            {
                continue;
            }
            if (string.IsNullOrEmpty(b.OnClick))
            {
                faults.Add($"{o.Name}: no OnClick");
                continue;
            }
            // A button without an explicit target is resolved against its own object.
            var target = b.Target ?? o;
            if (!UIBinding.TryResolve(target, b.OnClick, out _, out _, out _, out string? error))
            {
                faults.Add($"{o.Name}: {b.OnClick} not found on '{target.Name}': {error}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void PlayOpensTheLevelsAndTheFirstLevelStartsTheGame()
    {
        var (engine, runner, problems) = Load();
        Button(engine, "Canvas/PlayButton").Click();
        runner.Step();
        Assert.True(engine.Find("Canvas/LevelPanel")!.ActiveSelf);
        Assert.Equal("1/6", engine.Find("Canvas/LevelPanel/PageText")!.GetComponent<UIText>()!.Text);
        // Level 2 is locked on a fresh installation: pressing it does nothing.
        Button(engine, "Canvas/LevelPanel/Levels/L2").Click();
        // Asserted with no frame stepped since the click, so a load requested by the locked level
        // would still be pending here.
        Assert.False(engine.Scenes.IsLoadPending);
        Button(engine, "Canvas/LevelPanel/Levels/L1").Click();
        Assert.True(engine.Scenes.IsLoadPending);
        Assert.Equal(1, engine.Store.GetInt("CurrentLevel"));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void APageArrowWithNoPageItsWayLooksAndActsSpent()
    {
        var (engine, runner, _) = Load();
        Button(engine, "Canvas/PlayButton").Click();
        runner.Step();
        var prev = Button(engine, "Canvas/LevelPanel/Prev");
        var next = Button(engine, "Canvas/LevelPanel/Next");
        static float Alpha(UIButton b) => b.GameObject.GetComponent<UIImage>()!.Color.A;

        Assert.False(prev.Interactable);
        Assert.True(Alpha(prev) < 1f, "the first page's back arrow is drawn at full strength");
        Assert.True(next.Interactable);
        Assert.Equal(1f, Alpha(next));

        // From 1/6, five clicks reach 6/6 and the arrow turns non-interactable, which ends the
        // loop; the limit of 10 only keeps an arrow that never does so from looping forever.
        for (int page = 0; page < 10 && next.Interactable; page++)
        {
            next.Click();
            runner.Step();
        }
        Assert.Equal("6/6", engine.Find("Canvas/LevelPanel/PageText")!.GetComponent<UIText>()!.Text);
        Assert.False(next.Interactable);
        Assert.True(Alpha(next) < 1f, "the last page's next arrow is drawn at full strength");
        Assert.True(prev.Interactable);
        Assert.Equal(1f, Alpha(prev));

        // A click on the spent arrow turns no page; the way back still works.
        next.Click();
        runner.Step();
        Assert.Equal("6/6", engine.Find("Canvas/LevelPanel/PageText")!.GetComponent<UIText>()!.Text);
        prev.Click();
        runner.Step();
        Assert.Equal("5/6", engine.Find("Canvas/LevelPanel/PageText")!.GetComponent<UIText>()!.Text);
        Assert.True(next.Interactable);
        Assert.Equal(1f, Alpha(next));
    }

    [Fact]
    public void ShopBuysThroughItsButtonsAndTheHomeBalanceFollows()
    {
        var store = new MemoryIntStore();
        // The purchase costs 500, so 800 leaves the 300 expected below.
        store.SetInt("Coin", 800);
        var (engine, runner, _) = Load(store);
        Button(engine, "Canvas/ShopButton").Click();
        runner.Step();
        Button(engine, "Canvas/ShopPanel/Row2/Buy").Click();
        // No frame is stepped after Buy, so the stored lives, the balance text and the button's
        // label must all change within the click itself.
        Assert.Equal(4, store.GetInt("Life"));
        Assert.Equal("300", engine.Find("Canvas/CoinText")!.GetComponent<UIText>()!.Text);
        Assert.Equal("Purchased", engine.Find("Canvas/ShopPanel/Row2/Buy/Label")!.GetComponent<UIText>()!.Text);
        Button(engine, "Canvas/ShopPanel/Close").Click();
        Assert.False(engine.Find("Canvas/ShopPanel")!.ActiveSelf);
    }

    [Fact]
    public void SoundButtonSwapsItsPicture()
    {
        var (engine, _, _) = Load();
        var icon = engine.Find("Canvas/SoundButton/Icon")!.GetComponent<UIImage>()!;
        Assert.Equal("ui#sound_on", icon.Sprite?.Name);
        Button(engine, "Canvas/SoundButton").Click();
        Assert.Equal("ui#sound_off", icon.Sprite?.Name);
        // The stored value is 1 when sound is off; a fresh store, which holds no value, shows the
        // on picture.
        Assert.Equal(1, engine.Store.GetInt("Sound"));
    }
}
