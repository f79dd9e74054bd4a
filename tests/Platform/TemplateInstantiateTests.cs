/*
 * Writes templates as JSON, instantiates them and inspects the live objects: hierarchy, field
 * values, references between objects, base templates and the order of creation steps.
 * InstantiateOne takes a single template from text to instance, and AllKinds narrows that to one
 * component whose fields are under test. Tests that need several templates or instances use the
 * fixture and the engine directly. The engine's log is part of many checks, because a fault in a
 * template should be reported once however many instances are made. OrderProbe, at the end,
 * records creation and start steps in a static list.
 */
using System.Numerics;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Platform;

/// <summary>Templates read from content files: the hierarchy, field values and the creation order of an instance.</summary>
public sealed class TemplateInstantiateTests : IDisposable
{
    private readonly ContentFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Places the root at zero, so a position in the JSON's root does not show. The engine is
    /// handed out for tests that read its log, make more instances or step it.
    /// </summary>
    private SceneObject InstantiateOne(string json, out Engine engine, string path = "Thing")
    {
        _fx.Template(path, json);
        engine = _fx.NewEngine();
        var t = engine.Resources.Load<Template>(path);
        Assert.NotNull(t);
        return engine.Instantiate(t, Vector3.Zero);
    }

    /// <summary>
    /// The fields are pasted into the component's JSON object, so they must be one or more complete
    /// members separated by commas.
    /// </summary>
    private TplAllKinds AllKinds(string fields, out Engine engine)
    {
        var o = InstantiateOne($$"""{ "components": [ { "type": "TplAllKinds", {{fields}} } ] }""", out engine);
        return o.GetComponent<TplAllKinds>()!;
    }

    [Fact]
    public void TheHierarchyIsBuiltWithNamesTagsLayersAndTransforms()
    {
        var root = InstantiateOne("""
            {
              "name": "Enemy", "tag": "Finish", "layer": "Enemies",
              "position": [1, 2], "scale": [2, 3, 1],
              "components": [ { "type": "BoxCollider2D" } ],
              "children": [
                { "name": "Eye", "position": [0.5, 0.25, 0], "rotation": [0, 0, 90], "layer": 12 },
                { "children": [ { "name": "Deep" } ] }
              ]
            }
            """, out _);
        Assert.Equal("Enemy", root.Name);
        Assert.Equal("Finish", root.Tag);
        // A layer may be given by name, as here, or by number, as for the child Eye.
        Assert.Equal(Layers.NameToLayer("Enemies"), root.Layer);
        Assert.Equal(new Vector3(2, 3, 1), root.Transform.LocalScale);
                Assert.NotNull(root.GetComponent<BoxCollider2D>());
        var children = root.Transform.Children.Select(c => c.GameObject).ToArray();
        // A child without a name is called Object, and that is also the name by which the path
        // below finds it.
        Assert.Equal(new[] { "Eye", "Object" }, children.Select(c => c.Name));
        Assert.Equal(new Vector3(0.5f, 0.25f, 0), children[0].Transform.LocalPosition);
        Assert.Equal(12, children[0].Layer);
        // Angles in the data are degrees. Only this value is compared with a tolerance, because it
        // comes back out of a stored rotation.
        Assert.Equal(90f, children[0].Transform.LocalEulerAngles.Z, 3);
        Assert.NotNull(root.Transform.Find("Object/Deep"));
    }

    [Fact]
    public void AnUnnamedRootIsNamedAfterTheLastPartOfItsPath()
    {
        // Only the part after the last slash counts: World1/Map1_3 gives Map1_3.
        var root = InstantiateOne("""{ }""", out _, "World1/Map1_3");
        Assert.Equal("Map1_3", root.Name);
    }

    [Fact]
    public void InstantiatePlacesTheRootWhereAsked()
    {
        _fx.Template("Coin", """{ "position": [5, 5], "children": [ { "name": "Glow", "position": [0, 1] } ] }""");
        var engine = _fx.NewEngine();
        var o = engine.Instantiate(engine.Resources.Load<Template>("Coin")!, new Vector3(3, 4, 0));
        // The place asked for replaces the root's own [5, 5] instead of adding to it. The child
        // keeps its offset, so Glow ends at (3, 4) + (0, 1) = (3, 5).
        Assert.Equal(new Vector3(3, 4, 0), o.Transform.Position);
        Assert.Equal(new Vector3(3, 5, 0), o.Transform.Find("Glow")!.Position);
    }

    [Fact]
    public void InstantiateUnderAParentPlacesAndTurnsTheRootInTheWorld()
    {
        _fx.Template("Tile", """{ "children": [ { "name": "Top", "position": [0, 1] } ] }""");
        var engine = _fx.NewEngine();
        var loader = engine.CreateObject("Loader");
        loader.Transform.Position = new Vector3(10, 0, 0);
        // Position and rotation are meant in the world, not relative to the parent. With the
        // parent at (10, 0) the world place (12, 3) becomes the local (2, 3). The quarter turn
        // takes Top's offset (0, 1) to (-1, 0), which puts it at (11, 3).
        var o = engine.Instantiate(engine.Resources.Load<Template>("Tile")!, new Vector3(12, 3, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), loader.Transform);
        Assert.Same(loader.Transform, o.Transform.Parent);
        Assert.Equal(new Vector3(2, 3, 0), o.Transform.LocalPosition);
        var top = o.Transform.Find("Top")!.Position;
        Assert.Equal(11f, top.X, 3);
        Assert.Equal(3f, top.Y, 3);
    }

    /// <summary>
    /// Wraps a typed reader so that the table can be declared on object while its rows still use
    /// the fields by name.
    /// </summary>
    private static Func<object, object?> K(Func<TplAllKinds, object?> read) => o => read((TplAllKinds)o);

    /// <summary>
    /// Each row gives the JSON, how to read the field back and the value expected. Some rows pin
    /// down conversions: 7.0 counts as a whole number, two numbers fill a Vector3 with Z = 0, and a
    /// color without alpha gets 1. Hex 80 at the end of a color is alpha 128, and a mask takes one
    /// layer name, a list of names or the raw bits. Lists are joined into text so that their
    /// contents and order are compared.
    /// </summary>
    public static TheoryData<string, Func<object, object?>, object?> Values => new()
    {
        { "\"Count\": 7", K(c => c.Count), 7 },
        { "\"Count\": 7.0", K(c => c.Count), 7 },
        { "\"Count\": -3", K(c => c.Count), -3 },
        { "\"Speed\": 2.5", K(c => c.Speed), 2.5f },
        { "\"Ratio\": 0.125", K(c => c.Ratio), 0.125 },
        { "\"Flag\": true", K(c => c.Flag), true },
        { "\"Label\": \"hello\"", K(c => c.Label), "hello" },
        { "\"Label\": null", K(c => c.Label), null },
        { "\"Big\": 4000000000", K(c => c.Big), 4000000000L },
        { "\"V2\": [1, -2]", K(c => c.V2), new Vector2(1, -2) },
        { "\"V3\": [1, 2, 3]", K(c => c.V3), new Vector3(1, 2, 3) },
        { "\"V3\": [1, 2]", K(c => c.V3), new Vector3(1, 2, 0) },
        { "\"Tint\": [1, 0.5, 0]", K(c => c.Tint), new Color(1, 0.5f, 0, 1) },
        { "\"HexTint\": \"#FF0000\"", K(c => c.HexTint), new Color(1, 0, 0, 1) },
        { "\"HexTintAlpha\": \"#00FF0080\"", K(c => c.HexTintAlpha), Color.FromBytes(0, 255, 0, 128) },
        { "\"Mode\": \"Fly\"", K(c => c.Mode), TplMode.Fly },
        { "\"ModeByNumber\": 1", K(c => c.ModeByNumber), TplMode.Walk },
        { "\"Mask\": [\"Player\", \"Enemies\"]", K(c => c.Mask.Value), (1 << Layers.NameToLayer("Player")) | (1 << Layers.NameToLayer("Enemies")) },
        { "\"Mask\": \"Platforms\"", K(c => c.Mask.Value), 1 << Layers.NameToLayer("Platforms") },
        { "\"MaskBits\": 4608", K(c => c.MaskBits.Value), 4608 },
        { "\"Numbers\": [3, 1, 2]", K(c => string.Join(",", c.Numbers)), "3,1,2" },
        { "\"Array\": [9, 8]", K(c => string.Join(",", c.Array)), "9,8" },
        { "\"Path\": [[0, 0], [1, 2, 3]]", K(c => string.Join(";", c.Path)), $"{Vector3.Zero};{new Vector3(1, 2, 3)}" },
        { "\"Point\": { \"X\": 4, \"Y\": 5 }", K(c => (c.Point.X, c.Point.Y)), (4, 5) },
        { "\"MaybeCount\": null", K(c => c.MaybeCount), null },
        { "\"MaybeCount\": 9", K(c => c.MaybeCount), 9 },
        { "\"Prop\": 1.5", K(c => c.Prop), 1.5f },
        { "\"Enabled\": false", K(c => c.Enabled), false },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void EveryKindOfFieldIsSetFromData(string fields, Func<object, object?> read, object? expected)
    {
        var c = AllKinds(fields, out var engine);
        Assert.Equal(expected, read(c));
        // A good value must also load silently; a warning beside the right result fails the row.
        Assert.Empty(engine.Log.Recent);
    }

    [Fact]
    public void FieldsNotGivenKeepTheirConstructorDefaults()
    {
        // Something else is set on purpose, so the component does go through field setting and the
        // untouched fields are still seen to keep their values.
        var c = AllKinds("\"Count\": 1", out _);
        Assert.Equal("default", c.Label);
        Assert.Equal(4, c.MaybeCount);
    }

    [Fact]
    public void ARecordGetsItsDefaultsPlusTheDataAndEveryInstanceItsOwnCopy()
    {
        _fx.Template("P", """{ "components": [ { "type": "TplAllKinds", "Params": { "MaxSpeed": 3, "Mode": "Walk", "Steps": [1, 2] }, "Numbers": [1] } ] }""");
        var engine = _fx.NewEngine();
        var t = engine.Resources.Load<Template>("P")!;
        var a = engine.Instantiate(t, Vector3.Zero).GetComponent<TplAllKinds>()!;
        var b = engine.Instantiate(t, Vector3.Zero).GetComponent<TplAllKinds>()!;
        // Gravity is not in the data, so -25 can only come from the record's own default: the data
        // is laid over the defaults and does not replace the record.
        Assert.Equal(-25f, a.Params.Gravity);
        Assert.Equal(3f, a.Params.MaxSpeed);
        Assert.Equal(TplMode.Walk, a.Params.Mode);
        Assert.NotSame(a.Params, b.Params);
        Assert.NotSame(a.Params.Steps, b.Params.Steps);
        Assert.NotSame(a.Numbers, b.Numbers);
        // Changing the lists of one instance shows whether they are shared at any depth: the
        // second instance must still have one number and two steps.
        a.Numbers.Add(5);
        a.Params.Steps.Add(3);
        Assert.Equal(new[] { 1 }, b.Numbers);
        Assert.Equal(new[] { 1, 2 }, b.Params.Steps);
    }

    [Fact]
    public void AllCreationStepsOfAnInstanceRunBeforeInstantiateReturnsAndSeeTheirFieldsAndReferences()
    {
        var root = InstantiateOne("""
            {
              "components": [ { "type": "TplReader", "Target": "Child", "Other": "Child", "OwnNumber": 42 } ],
              "children": [ { "name": "Child", "components": [ { "type": "TplTarget", "Value": 17 } ] } ]
            }
            """, out _);
        // The reader stores what it saw during its own creation step. Finding 17 and "Child" there
        // means that the child, its component and its fields existed before the parent's step ran,
        // although the child comes later in the JSON.
        var reader = root.GetComponent<TplReader>()!;
        Assert.Equal(17, reader.SeenValue);
        Assert.Equal("Child", reader.SeenOtherName);
        Assert.Equal(42, reader.SeenOwnNumber);
    }

    [Fact]
    public void ReferencesReachTheHolderChildrenAndSceneRoots()
    {
        var engine = _fx.NewEngine();
        // A leading slash starts at the scene roots. Two roots are called Level and the first
        // lacks the anchor, so the search has to go on past the first matching name.
        engine.CreateObject("Level"); // a root of the same name without the anchor comes first
        var level = engine.CreateObject("Level");
        engine.CreateObject("Anchor", level.Transform).AddComponent<TplTarget>().Value = 3;
        // Written after the engine was made, which works because the file is read only when it is
        // loaded.
        _fx.Template("R", """
            { "components": [ { "type": "BoxCollider2D" },
                              { "type": "TplAllKinds", "Self": ".", "Finger": "Hand/Finger", "OwnCollider": ".", "ChildTarget": "/Level/Anchor" } ],
              "children": [ { "name": "Hand", "children": [ { "name": "Finger" } ] } ] }
            """);
        var root = engine.Instantiate(engine.Resources.Load<Template>("R")!, Vector3.Zero);
        var c = root.GetComponent<TplAllKinds>()!;
        // The same path "." yields whatever the field's type asks for: the object itself for Self,
        // the collider on it for OwnCollider.
        Assert.Same(root, c.Self);
        Assert.Same(root.Transform.Find("Hand/Finger"), c.Finger);
        Assert.Same(root.GetComponent<BoxCollider2D>(), c.OwnCollider);
        Assert.Equal(3, c.ChildTarget?.Value);
    }

    [Fact]
    public void ReferencesWalkUpToTheParentAndOverToSiblings()
    {
        var root = InstantiateOne("""
            { "name": "Enemy", "components": [ { "type": "TplTarget", "Value": 1 } ],
              "children": [
                { "name": "Eye", "components": [ { "type": "TplAllKinds", "Self": "..", "ChildTarget": "../Mouth", "Finger": "../../" } ] },
                { "name": "Mouth", "components": [ { "type": "TplTarget", "Value": 2 } ] }
              ] }
            """, out var engine);
        // From Eye, ".." is Enemy and "../Mouth" is the sibling, whose value 2 tells it apart from
        // the 1 on the root. One more step up leaves the hierarchy, which gives null and a
        // warning.
        var c = root.Transform.Find("Eye")!.GameObject.GetComponent<TplAllKinds>()!;
        Assert.Same(root, c.Self);
        Assert.Equal(2, c.ChildTarget?.Value);
        Assert.Null(c.Finger); // above the root there is nothing
        Assert.Single(engine.Log.Recent, l => l.Contains("TplAllKinds.Finger"));
    }

    [Fact]
    public void AReferenceToAMissingObjectOrComponentIsNullWithOneWarningForAllInstances()
    {
        _fx.Template("R", """{ "components": [ { "type": "TplAllKinds", "Finger": "Nowhere", "ChildTarget": "." } ] }""");
        var engine = _fx.NewEngine();
        var t = engine.Resources.Load<Template>("R")!;
        // Two references fail in each of three instances, yet only two lines are expected: a
        // warning belongs to the template and the field, not to the instance.
        for (int i = 0; i < 3; i++)
        {
            var c = engine.Instantiate(t, Vector3.Zero).GetComponent<TplAllKinds>()!;
            Assert.Null(c.Finger);
            // The path "." does resolve here, but the object has no TplTarget, so the second
            // warning names the missing component type instead of the path.
            Assert.Null(c.ChildTarget);
        }
        Assert.Equal(2, engine.Log.Recent.Count);
        Assert.Contains(engine.Log.Recent, l => l.Contains("templates/R.json") && l.Contains("TplAllKinds.Finger") && l.Contains("Nowhere"));
        Assert.Contains(engine.Log.Recent, l => l.Contains("TplAllKinds.ChildTarget") && l.Contains("TplTarget"));
    }

    [Fact]
    public void ATemplateFieldMayNameItsOwnTemplateAndOthersWhichAreLoadedOnUse()
    {
        // Spawner refers to itself both in a field and in a list. Resolving such references
        // eagerly while loading would never come to an end.
        _fx.Template("Spawner", """{ "components": [ { "type": "TplAllKinds", "Again": "Spawner", "Other": "Shot", "Templates": ["Shot", "Spawner"] } ] }""");
        _fx.Template("Shot", """{ "name": "Shot" }""");
        var engine = _fx.NewEngine();
        var t = engine.Resources.Load<Template>("Spawner")!;
        var c = engine.Instantiate(t, Vector3.Zero).GetComponent<TplAllKinds>()!;
        // The self-reference must give the very template already loaded, not a second copy.
        Assert.Same(t, c.Again);
        Assert.Equal("Shot", c.Other?.Name);
        Assert.Equal(new[] { "Shot", "Spawner" }, c.Templates.Select(x => x.Name));
        Assert.Empty(engine.Log.Recent);
    }

    [Fact]
    public void AMissingTemplateReferenceIsNullWithOneWarning()
    {
        _fx.Template("Spawner", """{ "components": [ { "type": "TplAllKinds", "Other": "Nope" } ] }""");
        var engine = _fx.NewEngine();
        var t = engine.Resources.Load<Template>("Spawner")!;
        engine.Instantiate(t, Vector3.Zero);
        // Two instances are made so that the single line below also proves the warning is not
        // repeated.
        var c = engine.Instantiate(t, Vector3.Zero).GetComponent<TplAllKinds>()!;
        Assert.Null(c.Other);
        var line = Assert.Single(engine.Log.Recent);
        Assert.Contains("templates/Spawner.json", line);
        Assert.Contains("Nope", line);
    }

    [Fact]
    public void ANodeBuiltOnABaseTemplateOverridesTheBaseComponentsAndAddsItsOwn()
    {
        _fx.Template("Base", """
            { "name": "Walker", "tag": "Finish",
              "components": [ { "type": "TplTarget", "Value": 1 }, { "type": "TplTarget", "Value": 2 } ],
              "children": [ { "name": "Feet" } ] }
            """);
        // Components pair up with the base by type and order. The first TplTarget gives no fields
        // and keeps 1, the second changes 2 to 20, and the collider has no partner and is added.
        // An entry without fields therefore serves as a placeholder to reach a later one.
        _fx.Template("Snail", """
            { "template": "Base", "name": "Snail",
              "components": [ { "type": "TplTarget" }, { "type": "TplTarget", "Value": 20 }, { "type": "BoxCollider2D" } ] }
            """);
        var engine = _fx.NewEngine();
        var o = engine.Instantiate(engine.Resources.Load<Template>("Snail")!, Vector3.Zero);
        Assert.Equal("Snail", o.Name);
        // Tag and children are not mentioned in Snail, so they come from the base.
        Assert.Equal("Finish", o.Tag);
        Assert.Equal(new[] { 1, 20 }, o.GetComponents<TplTarget>().Select(t => t.Value));
        Assert.NotNull(o.GetComponent<BoxCollider2D>());
        Assert.NotNull(o.Transform.Find("Feet"));
    }

    [Fact]
    public void AVariantWithoutANameIsNamedAfterItsOwnFileNotItsBase()
    {
        _fx.Template("Enemies/Base", """{ "name": "Walker", "children": [ { "template": "Enemies/Eye" } ] }""");
        _fx.Template("Enemies/Eye", """{ "name": "Eye" }""");
        _fx.Template("Enemies/Beetle", """{ "template": "Enemies/Base" }""");
        var engine = _fx.NewEngine();
        var o = engine.Instantiate(engine.Resources.Load<Template>("Enemies/Beetle")!, Vector3.Zero);
        // Beetle is expected rather than Walker: for the root of a file, the file's own name goes
        // before a name inherited from the base.
        Assert.Equal("Beetle", o.Name);
        // Nodes inside a file keep the name of the template they are built on.
        Assert.NotNull(o.Transform.Find("Eye"));
    }

    [Fact]
    public void ATemplateBuiltFromItselfIsReportedOnceAndStillInstantiates()
    {
        // A is built on B and B on A. The circle has to be cut without losing what A itself
        // states, so its component with Value 1 must still be there, and a second instance must
        // not report the circle again.
        _fx.Template("A", """{ "template": "B", "components": [ { "type": "TplTarget", "Value": 1 } ] }""");
        _fx.Template("B", """{ "template": "A" }""");
        var engine = _fx.NewEngine();
        var t = engine.Resources.Load<Template>("A")!;
        var o = engine.Instantiate(t, Vector3.Zero);
        engine.Instantiate(t, Vector3.Zero);
        Assert.Equal(1, o.GetComponent<TplTarget>()?.Value);
        Assert.Single(engine.Log.Recent, l => l.Contains("built from itself"));
    }

    [Fact]
    public void AnInactiveNodeIsBuiltButItsComponentsWaitForActivation()
    {
        var root = InstantiateOne("""
            { "components": [ { "type": "TplReader", "OwnNumber": 1 } ],
              "children": [ { "name": "Off", "active": false, "components": [ { "type": "TplReader", "OwnNumber": 2 } ] } ] }
            """, out _);
        var off = root.Transform.Find("Off")!.GameObject;
        Assert.False(off.ActiveSelf);
        Assert.Equal(1, root.GetComponent<TplReader>()!.SeenOwnNumber);
        // -1 shows that the creation step of the component on the inactive child has not run,
        // although the object and its fields are already built.
        Assert.Equal(-1, off.GetComponent<TplReader>()!.SeenOwnNumber);
        // Activation runs the delayed step at once, with no frame in between, and the step then
        // sees the value 2 from the data.
        off.SetActive(true);
        Assert.Equal(2, off.GetComponent<TplReader>()!.SeenOwnNumber);
    }

    [Fact]
    public void AThrowingSetterOrConstructorIsLoggedAndTheRestOfTheObjectIsBuilt()
    {
        var first = InstantiateOne("""
            { "components": [ { "type": "TplFragile", "Before": 1, "Health": -5, "After": 2 },
                              { "type": "TplBrokenConstructor" },
                              { "type": "TplTarget", "Value": 3 } ] }
            """, out var engine);
        // A template made many times (coins) says its fault once.
        var root = engine.Instantiate(engine.Resources.Load<Template>("Thing")!, Vector3.Zero);
        Assert.NotSame(first, root);
        var f = root.GetComponent<TplFragile>()!;
        // Health stays 0 because its setter threw on -5. Before and After surround it in the data
        // and prove that the fields on both sides of the fault are still set.
        Assert.Equal((1, 0, 2), (f.Before, f.Health, f.After));
        // A component whose constructor throws is left out, while the next one in the list is
        // still added.
        Assert.Null(root.GetComponent<TplBrokenConstructor>());
        Assert.Equal(3, root.GetComponent<TplTarget>()!.Value);
        Assert.Equal(2, engine.Log.Recent.Count);
        Assert.Contains(engine.Log.Recent, l => l.Contains("TplFragile.Health") && l.Contains("negative health"));
        Assert.Contains(engine.Log.Recent, l => l.Contains("TplBrokenConstructor") && l.Contains("constructor fault"));
    }

    [Fact]
    public void StartRunsOnTheNextFrameAfterEveryCreationStep()
    {
        var calls = new List<string>();
        // Set before instantiating, because the first entries are written while the instance is
        // being built.
        OrderProbe.Calls = calls;
        try
        {
            var root = InstantiateOne("""
                { "components": [ { "type": "OrderProbe", "Label": "root" } ],
                  "children": [ { "components": [ { "type": "OrderProbe", "Label": "child" } ] } ] }
                """, out var engine);
            // Creation steps run inside Instantiate, parent before child. No start step may be
            // listed until a frame has been stepped.
            Assert.Equal(new[] { "root.Awake", "child.Awake" }, calls);
            new HeadlessRunner(engine).Step();
            Assert.Equal(new[] { "root.Awake", "child.Awake", "root.Start", "child.Start" }, calls);
        }
        finally
        {
            // The list is static and would otherwise go on collecting after the test.
            OrderProbe.Calls = null;
        }
    }
}

/// <summary>Writes its creation and start steps to a shared list.</summary>
internal sealed class OrderProbe : Behaviour
{
    /// <summary>
    /// Static because the engine creates the probes from data and the test has no chance to hand a
    /// list to them. While it is null, the probes record nothing.
    /// </summary>
    public static List<string>? Calls;

    /// <summary>
    /// Set from the template before Awake runs, which is why the recorded entries can carry it.
    /// </summary>
    public string Label = "";

    protected override void Awake() => Calls?.Add(Label + ".Awake");

    protected override void Start() => Calls?.Add(Label + ".Start");
}
