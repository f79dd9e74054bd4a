namespace MarblePeakRun.Platform.Push;

/// <summary>A notification the player opened; <see cref="ActionId"/> names the pressed action button, null for the notification itself.</summary>
public sealed record PushOpenedResult(PushNotification Notification, string? ActionId);
