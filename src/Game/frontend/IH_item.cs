using System.Text.Json;

namespace MarblePeakRun.Game.Frontend;

/// <summary>A promotion described by one JSON object with the keys Status, Title, Icon_url and Url.</summary>
public sealed class IH_item
{
    public string Status = string.Empty;

    public string Title = string.Empty;

    public string Icon_url = string.Empty;

    public string Url = string.Empty;

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, MaxDepth = 8 };

    /// <summary>The record the text describes; unknown keys are ignored, missing ones stay empty. Null when the text is not a JSON object.</summary>
    public static IH_item? CreateFromJSON(string jsonString)
    {
        try
        {
            var item = JsonSerializer.Deserialize<IH_item>(jsonString, Options);
            if (item != null)
            {
                item.Status ??= string.Empty;
                item.Title ??= string.Empty;
                item.Icon_url ??= string.Empty;
                item.Url ??= string.Empty;
            }
            return item;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
