namespace MarblePeakRun.Platform.Push;

/// <summary>
/// The push-notification service. Initialised once with the application id; its handlers are called on
/// the main thread at the start of a frame. Notifications shown in the notification area wait in
/// <see cref="Shown"/> until the player opens or dismisses them.
/// </summary>
public interface IPushService
{
    void SetRequiresUserPrivacyConsent(bool required);

    void StartInit(string applicationId);

    void HandleNotificationOpened(Action<PushOpenedResult> handler);

    void HandleNotificationReceived(Action<PushNotification> handler);

    void EndInit();

    PushDisplay InFocusDisplaying { get; set; }

    /// <summary>The notifications in the notification area, oldest first.</summary>
    IReadOnlyList<PushNotification> Shown { get; }

    /// <summary>The player opened a shown notification: it leaves the area and the opened handler runs.</summary>
    void Open(PushNotification notification, string? actionId = null);

    /// <summary>The player swiped a shown notification away.</summary>
    void Dismiss(PushNotification notification);
}
