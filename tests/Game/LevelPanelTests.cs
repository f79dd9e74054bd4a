/*
 * Checks the level selection pages: which buttons look open or locked, which stars they show,
 * where paging stops, and what choosing a level stores and loads. Build seeds an in-memory store,
 * wires a panel with 20 buttons and runs one frame, so a test starts with a page already drawn
 * from the stored progress. A button stands for level panelIndex * 20 + list index + 1. The stored
 * Level is the highest open level, and a key such as Star22 holds the stars of level 22.
 */
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Game;

public class LevelPanelTests
{
    /// <summary>
    /// 64 bytes are 4 by 4 pixels at four bytes each. The sprites can share one texture because the
    /// tests tell them apart by reference or name.
    /// </summary>
    private static readonly Texture Tex = new(4, 4, new byte[64]);
    private static readonly Sprite Lock = new("lock", Tex, 0, 0, 4, 4, new(0.5f, 0.5f), 16);
    private static readonly Sprite Open = new("open", Tex, 0, 0, 4, 4, new(0.5f, 0.5f), 16);
    private static readonly Sprite[] Stars = { new("s1", Tex, 0, 0, 4, 4, new(0.5f, 0.5f), 16), new("s2", Tex, 0, 0, 4, 4, new(0.5f, 0.5f), 16), new("s3", Tex, 0, 0, 4, 4, new(0.5f, 0.5f), 16) };

    /// <summary>
    /// The store is seeded and the fields and buttons are filled before the step, since the first
    /// frame draws the page from them. There are maxPanelIndex + 1 pages, so the default of 4 gives
    /// five.
    /// </summary>
    private static (Engine, LevelPanel, MemoryIntStore, HeadlessRunner) Build(Action<MemoryIntStore>? seed = null, int maxPanelIndex = 4)
    {
        var store = new MemoryIntStore();
        seed?.Invoke(store);
        var engine = new Engine(new EngineOptions { Store = store, LogToConsole = false });
        var panelObject = engine.CreateObject("LevelPanel");
        var panel = panelObject.AddComponent<LevelPanel>();
        panel.lockBg = Lock;
        panel.openBg = Open;
        panel.starBg = Stars.ToList();
        panel.maxPanelIndex = maxPanelIndex;
        panel.pageText = engine.CreateObject("Page", panelObject.Transform).AddComponent<UIText>();
        for (int i = 0; i < 20; i++)
        {
            var button = engine.CreateObject("Level" + (i + 1), panelObject.Transform);
            button.AddComponent<UIImage>();
            // TextOf and StarOf find these children by name, so Text and Star must keep their
            // spelling.
            engine.CreateObject("Text", button.Transform).AddComponent<UIText>();
            engine.CreateObject("Star", button.Transform).AddComponent<UIImage>();
            panel._itemList.Add(button);
        }
        var runner = new HeadlessRunner(engine);
        runner.Step();
        return (engine, panel, store, runner);
    }

    private static UIText TextOf(LevelPanel p, int i) => p._itemList[i].Transform.Find("Text")!.GameObject.GetComponent<UIText>()!;

    private static UIImage StarOf(LevelPanel p, int i) => p._itemList[i].Transform.Find("Star")!.GameObject.GetComponent<UIImage>()!;

    /// <summary>
    /// The panel itself writes Level = 1 into an empty store. That opens the first button and
    /// leaves the other 19 locked, with number and stars switched off.
    /// </summary>
    [Fact]
    public void FreshInstallOpensLevelOneOnlyAndShowsThePageIndicator()
    {
        var (_, panel, store, _) = Build();
        Assert.Equal(1, store.GetInt("Level"));
        Assert.Same(Open, panel._itemList[0].GetComponent<UIImage>()!.Sprite);
        Assert.True(TextOf(panel, 0).Enabled);
        Assert.Equal("1", TextOf(panel, 0).Text);
        Assert.False(StarOf(panel, 0).Enabled);
        for (int i = 1; i < 20; i++)
        {
            Assert.Same(Lock, panel._itemList[i].GetComponent<UIImage>()!.Sprite);
            Assert.False(TextOf(panel, i).Enabled);
            Assert.False(StarOf(panel, i).Enabled);
        }
        Assert.Equal("1/5", panel.pageText!.Text);
    }

    /// <summary>
    /// Level 22 is the second button of the second page (1 * 20 + 1 + 1), and Level = 30 keeps it
    /// open. A count of n picks entry n - 1 of starBg, so 3 shows s3, while 0 disables the image.
    /// </summary>
    [Theory]
    [InlineData(0, false, null)]
    [InlineData(1, true, "s1")]
    [InlineData(3, true, "s3")]
    public void StarsShowTheStoredCount(int stars, bool shown, string? sprite)
    {
        var (_, panel, _, _) = Build(s =>
        {
            s.SetInt("Level", 30);
            s.SetInt("Star22", stars);
        });
        panel.NextPanel();
        Assert.Equal("21", TextOf(panel, 0).Text);
        Assert.Equal(shown, StarOf(panel, 1).Enabled);
        if (sprite != null)
        {
            Assert.Equal(sprite, StarOf(panel, 1).Sprite!.Name);
        }
    }

    /// <summary>
    /// One step back from index 0 and ten forward run into both limits. The indicator counts from
    /// 1, so index 4 reads 5/5.
    /// </summary>
    [Fact]
    public void PagesStopAtBothEnds()
    {
        var (_, panel, _, runner) = Build();
        panel.PrePanel();
        Assert.Equal(0, panel.panelIndex);
        for (int i = 0; i < 10; i++)
        {
            panel.NextPanel();
        }
        Assert.Equal(4, panel.panelIndex);
        runner.Step();
        Assert.Equal("5/5", panel.pageText!.Text);
    }

    /// <summary>
    /// LoadLevel takes the button's number on the page, counted from 1. On the second page 2 means
    /// level 22, locked while Level is 21, and 1 means level 21.
    /// </summary>
    [Fact]
    public void ChoosingALockedLevelDoesNothingAndAnOpenOneStartsIt()
    {
        var (engine, panel, store, runner) = Build(s => s.SetInt("Level", 21));
        engine.Scenes.RegisterCodeScene("Game", _ => { });
        panel.NextPanel();
        panel.LoadLevel(2);
        Assert.Equal(0, store.GetInt("CurrentLevel"));
        Assert.False(engine.Scenes.IsLoadPending);
        panel.LoadLevel(1);
        Assert.Equal(21, store.GetInt("CurrentLevel"));
        // Choosing a level just queues the load; the scene becomes active in the next frame.
        Assert.True(engine.Scenes.IsLoadPending);
        runner.Step();
        Assert.Equal("Game", engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// Page index 5 begins at level 101 and the levels end at 105, so five of the 20 buttons
    /// remain. The stored 120 rules out a lock as the reason why the rest are refused.
    /// </summary>
    [Fact]
    public void TheLastPageOffersNothingPastTheLastLevel()
    {
        // Everything unlocked, even past the end (a store from an older build).
        var (engine, panel, store, _) = Build(s => s.SetInt("Level", 120), maxPanelIndex: 5);
        engine.Scenes.RegisterCodeScene("Game", _ => { });
        for (int i = 0; i < 5; i++)
        {
            panel.NextPanel();
        }
        Assert.Equal(5, panel.panelIndex);
        Assert.Equal("105", TextOf(panel, 4).Text);
        Assert.True(panel._itemList[4].ActiveSelf);
        Assert.All(panel._itemList.Skip(5), b => Assert.False(b.ActiveSelf));

        // Button 6 would be level 106. Its object is inactive, but this call goes past the button,
        // so LoadLevel must refuse by its own check.
        panel.LoadLevel(6);
        Assert.False(engine.Scenes.IsLoadPending);
        Assert.Equal(0, store.GetInt("CurrentLevel"));

        // Back on a full page every button is there again.
        panel.PrePanel();
        Assert.All(panel._itemList, b => Assert.True(b.ActiveSelf));
    }
}
