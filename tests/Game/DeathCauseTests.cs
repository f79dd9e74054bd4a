using MarblePeakRun.Game.Level;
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

    [Fact]
    public void DamageFromNothingIsUnknown() => Assert.Equal(DeathCause.Unknown, DeathCause.Of(null));
}
