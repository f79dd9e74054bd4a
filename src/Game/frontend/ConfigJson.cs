using System.Text.Json;
using System.Text.Json.Serialization;

namespace MarblePeakRun.Game.Frontend;

/// <summary>
/// The settings files' readers, made when the game is compiled: the home screen reads two of them
/// before its first frame, and the runtime's reflection-made readers cost tens of milliseconds to set up.
/// </summary>
[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AdsConfig))]
[JsonSerializable(typeof(ServicesConfig))]
internal sealed partial class ConfigJson : JsonSerializerContext
{
}
