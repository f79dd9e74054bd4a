using MarblePeakRun.Desktop;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>
/// The window makes its engine and reads (and rehearses) the first scene on another thread while it
/// opens: the engine it gets back has read the scene and built nothing, its store, log and network
/// untouched, and the home screen then built on the main thread is the one built without a head start.
/// </summary>
public sealed class SceneHeadStartTests
{
    private static Engine NewEngine(MemoryIntStore store) =>
        new(new EngineOptions { ContentRoot = ShippedContent.Root, Store = store, LogToConsole = false, RandomSeed = 1 });

    [Fact]
    public void TheEngineComesBackCurrentWithItsSceneReadAndNothingBuiltOrStored()
    {
        var store = new MemoryIntStore();
        int builder = Environment.CurrentManagedThreadId;
        var headStart = SceneHeadStart.Begin(() =>
        {
            builder = Environment.CurrentManagedThreadId;
            return NewEngine(store);
        }, "Home");
        // As long as a window takes to open: the rehearsal runs in full.
        Thread.Sleep(300);
        var engine = headStart.Wait();

        Assert.NotEqual(Environment.CurrentManagedThreadId, builder);
        Assert.Same(engine, Engine.Current);
        Assert.Equal(string.Empty, engine.Scenes.ActiveSceneName);
        Assert.Empty(engine.Objects);
        Assert.Empty(engine.Log.Recent);
        Assert.Equal(0, engine.Web.InFlight);
        // The home screen counts its visits in the store as it starts: the rehearsal's count went nowhere.
        Assert.False(store.HasKey(StoreKeys.SessionCount));
        Assert.NotNull(engine.Resources.LoadScene("Home", out _));
    }

    [Fact]
    public void TheHomeScreenBuiltAfterAHeadStartIsTheOneBuiltWithout()
    {
        var plain = NewEngine(new MemoryIntStore());
        Assert.True(plain.Scenes.LoadSceneNow("Home"));
        plain.Frame(HeadlessHost.FrameTime);
        string expected = Describe(plain);

        var headStart = SceneHeadStart.Begin(() => NewEngine(new MemoryIntStore()), "Home");
        Thread.Sleep(300);
        var engine = headStart.Wait();
        Assert.True(engine.Scenes.LoadSceneNow("Home"));
        engine.Frame(HeadlessHost.FrameTime);

        Assert.Equal(expected, Describe(engine));
        Assert.Equal(1, engine.Store.GetInt(StoreKeys.SessionCount));
        Assert.Equal(plain.Log.Recent, engine.Log.Recent);
    }

    [Fact]
    public void WhatStopsTheEngineBeingMadeIsThrownWhereTheWindowWaitsForIt()
    {
        var headStart = SceneHeadStart.Begin(() => throw new IOException("the log file cannot be opened"), "Home");
        var e = Assert.Throws<IOException>(() => headStart.Wait());
        Assert.Equal("the log file cannot be opened", e.Message);
    }

    [Fact]
    public void AMissingSceneIsLeftForTheSceneLoaderToReport()
    {
        var headStart = SceneHeadStart.Begin(() => NewEngine(new MemoryIntStore()), "NoSuchScene");
        var engine = headStart.Wait();
        Assert.Empty(engine.Log.Recent);
        Assert.False(engine.Scenes.LoadSceneNow("NoSuchScene"));
        Assert.Contains(engine.Log.Recent, l => l.Contains("Scene not found: NoSuchScene", StringComparison.Ordinal));
    }

    private static string Describe(Engine engine) =>
        string.Join("\n", engine.Objects.Select(o => $"{o.Name} {o.ActiveSelf} {o.Transform.Position} {string.Join(",", o.GetComponents<Component>().Select(c => c.GetType().Name))}"));
}
