/*
 * Fulfils IPushService without keeping or delivering anything: both handler registrations drop
 * their argument, so neither callback can run from here, and the calls may come in any order.
 */
namespace MarblePeakRun.Platform.Push;

/// <summary>No push service: nothing ever arrives.</summary>
public sealed class NullPushService : IPushService
{
    public PushDisplay InFocusDisplaying { get; set; } = PushDisplay.InAppAlert;

    /// <summary>
    /// Array.Empty returns one shared instance, so reading this repeatedly allocates nothing.
    /// </summary>
    public IReadOnlyList<PushNotification> Shown => Array.Empty<PushNotification>();

    public void SetRequiresUserPrivacyConsent(bool required)
    {
    }

    public void StartInit(string applicationId)
    {
    }

    public void HandleNotificationOpened(Action<PushOpenedResult> handler)
    {
    }

    public void HandleNotificationReceived(Action<PushNotification> handler)
    {
    }

    public void EndInit()
    {
    }

    public void Open(PushNotification notification, string? actionId = null)
    {
    }

    public void Dismiss(PushNotification notification)
    {
    }
}
