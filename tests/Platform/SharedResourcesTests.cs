/*
 * Checks that two engines over one content folder can share loaded templates while their objects
 * and fault reports stay apart. A test writes template files through the fixture, makes a live
 * engine, and then makes a scratch engine that is handed the live engine's resources. Loading
 * through one engine and building through the other shows what is shared and what is not.
 */
using System.Numerics;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Tests.Platform;

/// <summary>An engine that reads through another engine's resources (the window's warm-up beside the game).</summary>
public sealed class SharedResourcesTests : IDisposable
{
    private readonly ContentFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Uses the same content root as the live engine, because the resources are shared only when
    /// the folders agree; with another root the engine gets resources of its own.
    /// </summary>
    private Engine Beside(Engine live) =>
        new(new EngineOptions { ContentRoot = _fx.Root, LogToConsole = false, RandomSeed = 1, SharedResources = live.Resources });

    [Fact]
    public void WhatTheScratchEngineReadsIsThereForTheLiveOneWithoutReadingTheFilesAgain()
    {
        _fx.Template("Blocks/Brick", """{ "components": [ { "type": "TplAllKinds", "Other": "Effects/Debris" } ] }""");
        _fx.Template("Effects/Debris", """{ "name": "Debris", "components": [ { "type": "TplTarget", "Value": 7 } ] }""");
        var live = _fx.NewEngine();
        var scratch = Beside(live);
        var brick = scratch.Instantiate(scratch.Resources.Load<Template>("Blocks/Brick")!, Vector3.Zero);
        // Debris is never loaded by name here; it arrives through the reference inside Brick, so
        // reading one template must bring in those it points to.
        var debris = brick.GetComponent<TplAllKinds>()!.Other;
        Assert.NotNull(debris);

        // Gone from the disk: the live engine still has both, as the scratch engine read them.
        Directory.Delete(Path.Combine(_fx.Root, "templates"), recursive: true);
        var again = live.Instantiate(live.Resources.Load<Template>("Blocks/Brick")!, Vector3.Zero);
        // Same, not Equal: the reference must lead to the very object the scratch engine read,
        // because no file is left to build a second one from.
        Assert.Same(debris, again.GetComponent<TplAllKinds>()!.Other);
        Assert.Equal(7, live.Instantiate(debris, Vector3.Zero).GetComponent<TplTarget>()!.Value);
        // Each engine keeps its own objects.
        Assert.DoesNotContain(brick, live.Objects);
        Assert.DoesNotContain(again, scratch.Objects);
    }

    [Fact]
    public void AnEngineOfAnotherContentFolderKeepsItsOwnResources()
    {
        var live = _fx.NewEngine();
        var other = new Engine(new EngineOptions { ContentRoot = Path.Combine(_fx.Root, "elsewhere"), LogToConsole = false, SharedResources = live.Resources });
        Assert.NotSame(live.Resources, other.Resources);
        Assert.Same(live.Resources, Beside(live).Resources);
    }

    /// <summary>
    /// Pairs a template with a piece of the message it must cause. The first row loops only because
    /// the test stores the JSON under the name Loop, which is the template it refers to.
    /// </summary>
    public static TheoryData<string, string> FaultsSaidOnce => new()
    {
        { """{ "template": "Loop", "components": [ { "type": "TplTarget", "Value": 1 } ] }""", "built from itself" },
        { """{ "components": [ { "type": "TplFragile", "Health": -5 } ] }""", "negative health" },
        { """{ "components": [ { "type": "TplBrokenConstructor" } ] }""", "constructor fault" },
        { """{ "components": [ { "type": "TplReader", "Target": "Missing/Part" } ] }""", "no object at path" },
    };

    [Theory]
    [MemberData(nameof(FaultsSaidOnce))]
    public void AFaultOfASharedTemplateIsSaidOnceInEachEngineThatBuildsIt(string json, string fault)
    {
        _fx.Template("Loop", json);
        var live = _fx.NewEngine();
        var scratch = Beside(live);
        var template = scratch.Resources.Load<Template>("Loop")!;
        scratch.Instantiate(template, Vector3.Zero);
        scratch.Instantiate(template, Vector3.Zero);
        // Two builds, one line: a repeated fault is not logged again by the same engine.
        Assert.Single(scratch.Log.Recent, l => l.Contains(fault));

        // The template object is the one the scratch engine has already complained about. The live
        // engine must still report it, so the record of reported faults cannot live in the shared
        // template alone.
        live.Instantiate(template, Vector3.Zero);
        live.Instantiate(template, Vector3.Zero);
        Assert.Single(live.Log.Recent, l => l.Contains(fault));
    }
}
