using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Tests.Game;

public class DeathCauseTests
{
    [Theory]
    // Layer of the placed object, whether the damage comes from a part under it, the expected cause.
    [InlineData(Layers.Enemies, false, "enemy Spiker")]
    [InlineData(Layers.Enemies, true, "enemy Spiker")]
    [InlineData(Layers.Projectiles, false, "enemy Spiker")]
    [InlineData(Layers.Hazards, false, "hazard Spiker")]
    [InlineData(Layers.Hazards, true, "hazard Spiker")]
    [InlineData(Layers.Default, false, "Spiker")]
    public void DamageIsNamedByWhatThePlayerMet(int layer, bool fromPart, string expected)
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var level = engine.CreateObject("Level");
        level.AddComponent<LevelLoader>();
        var placed = engine.CreateObject("Spiker(Clone)", level.Transform);
        placed.Layer = layer;
        var hitter = fromPart ? engine.CreateObject("Blade", placed.Transform) : placed;
        Assert.Equal(expected, DeathCause.Of(hitter));
    }

    [Theory]
    // The name the loader gave the placed object, the expected cause.
    [InlineData("Tile42", "enemy Beetle")]
    [InlineData("Tile7", "enemy Tile7")]
    [InlineData("Tile", "enemy Tile")]
    [InlineData("Tiled42", "enemy Tiled42")]
    public void AnObjectTheLoaderNamedByItsGidIsNamedByItsTemplate(string placedName, string expected)
    {
        var engine = new Engine(new EngineOptions { LogToConsole = false });
        var level = engine.CreateObject("Level");
        var loader = level.AddComponent<LevelLoader>();
        loader.tilesList = Enumerable.Repeat<Template?>(null, LevelLoader.TileSetSize).ToList();
        // As the world's tile set has it: the template is known by its path, its object by its own name.
        loader.tilesList[41] = Template.FromJson("""{ "name": "Beetle", "components": [] }""", "World1/Map1_41", engine.Resources);
        var placed = engine.CreateObject(placedName, level.Transform);
        placed.Layer = Layers.Enemies;
        Assert.Equal(expected, DeathCause.Of(engine.CreateObject("Jaw", placed.Transform)));
    }

    [Fact]
    public void DamageFromNothingIsUnknown() => Assert.Equal(DeathCause.Unknown, DeathCause.Of(null));
}
