/*
 * Feeds faulty template JSON to the engine and checks both ways a fault surfaces:
 * LoadTemplateOrThrow throws a ContentLoadException with file, field and a one-line message, while
 * Load returns null and leaves one log line. The table BadTemplates drives both theories, so a new
 * row has to hold for the exception and for the log. Each test writes its content through its own
 * ContentFixture and then loads it with a fresh engine. Later tests cover input that is not a
 * fault or only a warning: a byte order mark, a missing template, unresolved resources and full
 * type names. The two component types at the end supply members that data may not set.
 */
using System.Text;
using MarblePeakRun.Platform.Content;

namespace MarblePeakRun.Tests.Platform;

/// <summary>Templates that cannot be loaded: the one line says which file and which field, and the game gets null.</summary>
public sealed class TemplateErrorTests : IDisposable
{
    private readonly ContentFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// With two dollar signs only double braces are filled in, so single ones stay JSON. The text
    /// lands after the type: "\"Count\": 1" gives { "type": "TplAllKinds", "Count": 1 } inside the
    /// components array.
    /// </summary>
    private static string Comp(string fields) => $$"""{ "components": [ { "type": "TplAllKinds", {{fields}} } ] }""";

    /// <summary>
    /// The second column must equal the exception's Field exactly. Until the type of a component is
    /// known the field is given by position, as in components[0].type, afterwards by type name, as
    /// in TplAllKinds.Numbers[1]. Names are case-sensitive: count is refused although Count exists.
    /// The number rows sit past real limits: 3000000000 is above int's 2147483647, 1e39 above
    /// float's roughly 3.4e38 and 1e400 above double's roughly 1.8e308.
    /// </summary>
    public static TheoryData<string, string, string> BadTemplates => new()
    {
        // json, the field named, a word of the reason
        { """{ "components": [ { "type": "TplNoSuchThing" } ] }""", "components[0].type", "unknown component type 'TplNoSuchThing'" },
        { """{ "components": [ { "type": "TplTwin" } ] }""", "components[0].type", "ambiguous" },
        { """{ "components": [ { "Count": 1 } ] }""", "components[0]", "without \"type\"" },
        { """{ "components": [ { "type": "TplTarget", "type": "TplAllKinds" } ] }""", "components[0].type", "given twice" },
        { """{ "components": [ { "type": 5 } ] }""", "components[0].type", "the number 5" },
        { """{ "components": [ "TplTarget" ] }""", "components[0]", "expected a component object" },
        { """{ "components": { "type": "TplTarget" } }""", "components", "expected an array" },
        { Comp("\"Cuont\": 1"), "TplAllKinds.Cuont", "has no field 'Cuont'" },
        { Comp("\"ReadOnlyProp\": \"x\""), "TplAllKinds.ReadOnlyProp", "cannot be set" },
        { """{ "components": [ { "type": "TplFragile", "_health": 3 } ] }""", "TplFragile._health", "has no field '_health'" },
        { """{ "components": [ { "type": "TplComputed", "Size": 3 } ] }""", "TplComputed.Size", "cannot be set" },
        { """{ "components": [ { "type": "TplComputed", "Secret": 3 } ] }""", "TplComputed.Secret", "cannot be set" },
        { """{ "components": [ { "type": "TplComputed", "Shared": 3 } ] }""", "TplComputed.Shared", "has no field 'Shared'" },
        { """{ "components": [ { "type": "TplComputed", "Fixed": 3 } ] }""", "TplComputed.Fixed", "cannot be set" },
        { Comp("\"GameObject\": \".\""), "TplAllKinds.GameObject", "cannot be set" },
        { Comp("\"Transform\": \".\""), "TplAllKinds.Transform", "cannot be set" },
        { Comp("\"count\": 1"), "TplAllKinds.count", "has no field 'count'" },
        { Comp("\"Count\": 1, \"Count\": 2"), "TplAllKinds.Count", "given twice" },
        { Comp("\"Count\": \"7\""), "TplAllKinds.Count", "expected a number" },
        { Comp("\"Count\": 7.5"), "TplAllKinds.Count", "whole number" },
        { Comp("\"Count\": 3000000000"), "TplAllKinds.Count", "does not fit" },
        { Comp("\"Count\": null"), "TplAllKinds.Count", "found null" },
        { Comp("\"Speed\": 1e39"), "TplAllKinds.Speed", "too large" },
        { Comp("\"Speed\": 1e400"), "TplAllKinds.Speed", "too large" },
        { Comp("\"Ratio\": 1e400"), "TplAllKinds.Ratio", "too large" },
        { Comp("\"Flag\": 1"), "TplAllKinds.Flag", "true or false" },
        { Comp("\"Label\": 3"), "TplAllKinds.Label", "expected a string" },
        { Comp("\"V2\": [1]"), "TplAllKinds.V2", "found 1 values" },
        { Comp("\"V3\": [1, 2, 3, 4]"), "TplAllKinds.V3", "found 4 values" },
        { Comp("\"V3\": [1, \"2\"]"), "TplAllKinds.V3", "of numbers" },
        { Comp("\"V3\": [1e39, 0]"), "TplAllKinds.V3", "too large" },
        { Comp("\"Tint\": \"red\""), "TplAllKinds.Tint", "#RRGGBB" },
        { Comp("\"Tint\": [2, 0, 0]"), "TplAllKinds.Tint", "0..1" },
        { Comp("\"Mode\": \"Swim\""), "TplAllKinds.Mode", "not one of TplMode" },
        { Comp("\"Mode\": \"fly\""), "TplAllKinds.Mode", "not one of TplMode" },
        { Comp("\"ModeByNumber\": 7"), "TplAllKinds.ModeByNumber", "not one of TplMode" },
        { Comp("\"Mask\": [\"Player\", \"Ghosts\"]"), "TplAllKinds.Mask", "unknown layer 'Ghosts'" },
        { Comp("\"Numbers\": [1, \"x\"]"), "TplAllKinds.Numbers[1]", "expected a number" },
        { Comp("\"Numbers\": 1"), "TplAllKinds.Numbers", "expected an array" },
        { Comp("\"Params\": { \"MaxSpede\": 1 }"), "TplAllKinds.Params.MaxSpede", "has no field 'MaxSpede'" },
        { Comp("\"Params\": { \"Mode\": \"Run\" }"), "TplAllKinds.Params.Mode", "not one of TplMode" },
        { Comp("\"Params\": 3"), "TplAllKinds.Params", "expected an object" },
        { Comp("\"Sprite\": 1"), "TplAllKinds.Sprite", "sprite" },
        { Comp("\"Self\": 1"), "TplAllKinds.Self", "an object path" },
        { Comp("\"Other\": true"), "TplAllKinds.Other", "a template path" },
        { """{ "nmae": "Coin" }""", "", "unknown key 'nmae'" },
        { """{ "na\nme": "Coin" }""", "", "unknown key 'na me'" },
        { Comp("\"Mode\": \"Fly\\u2028Walk\\r\\n\""), "TplAllKinds.Mode", "'Fly Walk  ' is not one of" },
        { """{ "layer": "Ghosts" }""", "layer", "unknown layer" },
        { """{ "layer": 32 }""", "layer", "0..31" },
        { """{ "active": "yes" }""", "active", "true or false" },
        { """{ "position": [1, 2, 3, 4] }""", "position", "found 4 values" },
        { """{ "name": "A", "name": "B" }""", "name", "given twice" },
        { """[ { "name": "A" } ]""", "", "a JSON object" },
        { """{ "children": [ { "name": "Eye", "components": [ { "type": "TplTarget", "Valeu": 1 } ] } ] }""", "TplTarget.Valeu", "object 'Eye'" },
        { """{ "children": [ 3 ] }""", "", "object 'children[0]'" },
        { """{ "name": "Coin", """, "", "not valid JSON at line 1" },
        { "{ \"name\": \"Coin\" }\n\n  x", "", "line 3" },
        { "", "", "not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void ABadTemplateFailsAtLoadNamingTheFileAndTheField(string json, string field, string reason)
    {
        _fx.Template("World1/Bad", json);
        var engine = _fx.NewEngine();
        var e = Assert.Throws<ContentLoadException>(() => engine.Resources.LoadTemplateOrThrow("World1/Bad"));
        // The file is given relative to the content folder with forward slashes, built from the
        // path asked for plus the templates folder and the extension.
        Assert.Equal("templates/World1/Bad.json", e.File);
        Assert.StartsWith("templates/World1/Bad.json: ", e.Message);
        Assert.Equal(field, e.Field);
        // Only the last part of the field has to appear in the message: for
        // TplAllKinds.Params.MaxSpede that is MaxSpede, for components[0].type it is type.
        Assert.Contains(field.Split('.')[^1], e.Message);
        Assert.Contains(reason, e.Message);
        // Some rows put line breaks into names through JSON escapes. They have to come out as
        // spaces, one for one: the key with \n between na and me is reported as 'na me'.
        Assert.DoesNotContain('\n', e.Message);
    }

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void TheGameGetsNullAndOneLogLineForABadTemplateHoweverOftenItAsks(string json, string field, string reason)
    {
        _fx.Template("World1/Bad", json);
        var engine = _fx.NewEngine();
        Assert.Null(engine.Resources.Load<Template>("World1/Bad"));
        // Asking again must give null again without a second line; the single-line check below
        // fails if the fault is reported per request.
        Assert.Null(engine.Resources.Load<Template>("World1/Bad"));
        var line = Assert.Single(engine.Log.Recent);
        Assert.Contains("templates/World1/Bad.json", line);
        Assert.Contains(field.Split('.')[^1], line);
        Assert.Contains(reason, line);
    }

    [Fact]
    public void FromJsonThrowsWithTheNameAsTheFile()
    {
        var engine = _fx.NewEngine();
        // The JSON comes from memory and no such file exists. The name passed in is turned into a
        // file name of the usual form, so errors read the same as for a loaded template.
        var e = Assert.Throws<ContentLoadException>(() => Template.FromJson(Comp("\"Cuont\": 1"), "Probe", engine.Resources));
        Assert.Equal("templates/Probe.json", e.File);
        Assert.Equal("TplAllKinds.Cuont", e.Field);
    }

    [Fact]
    public void AByteOrderMarkAtTheStartIsAccepted()
    {
        // The preamble is UTF-8's byte order mark, put in front as raw bytes because a string
        // would not show it. Reading the name back proves that the text after the mark was parsed.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("""{ "name": "Marked" }""")).ToArray();
        _fx.WriteBytes("templates/Bom.json", bytes);
        var engine = _fx.NewEngine();
        Assert.Equal("Marked", engine.Instantiate(engine.Resources.Load<Template>("Bom")!, default).Name);
        Assert.Empty(engine.Log.Recent);
    }

    public static TheoryData<byte[]> DamagedBytes => new()
    {
        new byte[] { 0xFF, 0xFE, 0x00, 0x7B },
        Encoding.UTF8.GetBytes("{ \"name\": \"").Concat(new byte[] { 0xC3, 0x28 }).Concat(Encoding.UTF8.GetBytes("\" }")).ToArray(),
        Encoding.UTF8.GetBytes("""{ "name": "\uD800" }"""),
        Encoding.UTF8.GetBytes("""{ "components": [ { "type": "TplAllKinds", "Label": "\uDC00x" } ] }"""),
        Encoding.UTF8.GetBytes(new string('[', 200)),
        Encoding.UTF8.GetBytes("{ \"children\": [" + string.Concat(Enumerable.Repeat("{ \"children\": [", 40)) + string.Concat(Enumerable.Repeat("] }", 41))),
    };

    [Theory]
    [MemberData(nameof(DamagedBytes))]
    public void DamagedBytesGiveNullAndOneLineNeverAThrow(byte[] bytes)
    {
        _fx.WriteBytes("templates/Damaged.json", bytes);
        var engine = _fx.NewEngine();
        Assert.Null(engine.Resources.Load<Template>("Damaged"));
        // The first check finds the line that names the file, the second rules out any other line
        // beside it.
        Assert.Single(engine.Log.Recent, l => l.Contains("templates/Damaged.json"));
        Assert.Single(engine.Log.Recent);
    }

    [Fact]
    public void AMissingTemplateIsNullWithoutALogLine()
    {
        var engine = _fx.NewEngine();
        Assert.Null(engine.Resources.Load<Template>("World9/Map9_1"));
        // Checked before the throwing call, so it speaks for Load alone: absence is an answer,
        // unlike a damaged file, which is logged.
        Assert.Empty(engine.Log.Recent);
        var e = Assert.Throws<ContentLoadException>(() => engine.Resources.LoadTemplateOrThrow("World9/Map9_1"));
        Assert.Contains("not found", e.Message);
    }

    [Fact]
    public void UnresolvedResourcesInATemplateAreWarnedOnceEachAtLoadAndTheFieldsStayEmpty()
    {
        _fx.TilesAtlas();
        // Five references are given and only tiles#ground exists, which leaves four to warn about.
        _fx.Template("Coin", Comp("\"Sprite\": \"tiles#nothing\", \"Frames\": [\"tiles#ground\", \"nope#ground\"], \"Clip\": \"soundNone\", \"Anim\": \"noAnim\""));
        var engine = _fx.NewEngine();
        var t = engine.Resources.Load<Template>("Coin")!;
        // Counted before anything is instantiated, so the warnings must come from loading. The
        // same count at the end shows that two instances add none.
        Assert.Equal(4, engine.Log.Recent.Count);
        Assert.All(engine.Log.Recent, l => Assert.Contains("templates/Coin.json", l));
        Assert.Contains(engine.Log.Recent, l => l.Contains("TplAllKinds.Sprite") && l.Contains("tiles#nothing"));
        Assert.Contains(engine.Log.Recent, l => l.Contains("TplAllKinds.Frames[1]") && l.Contains("nope#ground"));
        Assert.Contains(engine.Log.Recent, l => l.Contains("TplAllKinds.Clip") && l.Contains("soundNone"));
        Assert.Contains(engine.Log.Recent, l => l.Contains("TplAllKinds.Anim") && l.Contains("noAnim"));
        var c = engine.Instantiate(t, default).GetComponent<TplAllKinds>()!;
        engine.Instantiate(t, default);
        Assert.Null(c.Sprite);
        Assert.Equal("tiles#ground", c.Frames[0].Name);
        // An unresolved element keeps its place in the list as null, so the indexes of the others
        // do not shift.
        Assert.Null(c.Frames[1]);
        Assert.Null(c.Clip);
        Assert.Null(c.Anim);
        Assert.Equal(4, engine.Log.Recent.Count);
    }

    /// <summary>
    /// Both spellings of a nested type are accepted: the plus sign that reflection uses and the dot
    /// of C# source. The short name TplTwin alone is refused as ambiguous in BadTemplates.
    /// </summary>
    [Theory]
    [InlineData("MarblePeakRun.Tests.Platform.TplTwinA+TplTwin")]
    [InlineData("MarblePeakRun.Tests.Platform.TplTwinA.TplTwin")]
    public void AFullComponentNameResolvesAnAmbiguousOne(string type)
    {
        _fx.Template("Twin", $$"""{ "components": [ { "type": "{{type}}" } ] }""");
        var engine = _fx.NewEngine();
        var t = engine.Resources.Load<Template>("Twin");
        Assert.NotNull(t);
        var o = engine.Instantiate(t, default);
        Assert.IsType<TplTwinA.TplTwin>(Assert.Single(o.Components));
    }
}

/// <summary>
/// Base for TplComputed, so that the rows naming Size and Secret go through inherited members. Size
/// can be set here, but the derived class overrides only its getter.
/// </summary>
internal class TplSized : MarblePeakRun.Platform.Core.Component
{
    public virtual int Size { get; set; }

    /// <summary>
    /// The private setter must not be used by the loader: the row for Secret expects "cannot be
    /// set".
    /// </summary>
    public int Secret { get; private set; }
}

/// <summary>Members data must not set: a computed override, a private setter, a static and a read-only field.</summary>
internal sealed class TplComputed : TplSized
{
#pragma warning disable CA2211, CS0649 // a public static field is the point of the case
    /// <summary>
    /// Expected to be reported as no field at all, not as one that cannot be set, because a static
    /// does not belong to an instance.
    /// </summary>
    public static int Shared;
#pragma warning restore CA2211, CS0649

    /// <summary>
    /// Reflection could find this field, so the loader has to refuse it explicitly; the row for
    /// Fixed expects "cannot be set".
    /// </summary>
    public readonly int Fixed = 1;

    public override int Size => 5;
}
