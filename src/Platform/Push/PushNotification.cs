using System.Text.Json.Nodes;

namespace MarblePeakRun.Platform.Push;

/// <summary>A notification as the push service hands it over: body text, display type and the optional extra data.</summary>
public sealed record PushNotification(string Body, string DisplayType, JsonObject? AdditionalData);
