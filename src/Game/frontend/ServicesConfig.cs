using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Frontend;

/// <summary>
/// Service settings from content/config/services.json: the promotion server's base address and the
/// push service's application id. Values given to the run (<see cref="EngineOptions.ConfigOverrides"/>)
/// win. A missing or broken file leaves both empty, which switches both services off.
/// </summary>
public sealed class ServicesConfig
{
    public const string FileName = "config/services.json";
    public const string PromoServerKey = "promoServer";
    public const string PushApplicationIdKey = "pushApplicationId";

    public string PromoServer { get; set; } = string.Empty;

    public string PushApplicationId { get; set; } = string.Empty;

    public static ServicesConfig Load(Engine engine)
    {
        var cfg = Read(Path.Combine(engine.Resources.ContentRoot, FileName), engine.Log);
        var overrides = engine.Options.ConfigOverrides;
        if (overrides.TryGetValue(PromoServerKey, out string? promo))
        {
            cfg.PromoServer = promo;
        }
        if (overrides.TryGetValue(PushApplicationIdKey, out string? appId))
        {
            cfg.PushApplicationId = appId;
        }
        return cfg;
    }

    private static ServicesConfig Read(string path, Log log)
        => ConfigFile.Read<ServicesConfig>(path, log, "Services", "promotion and notifications are off");
}
