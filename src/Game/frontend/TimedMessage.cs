using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Game.Frontend;

/// <summary>
/// A short line that answers a press which did nothing (a purchase refused, no video ready), so the
/// player is not left wondering whether the press was taken. It shows for a few seconds of real
/// time, then hides its object; a new message starts the time again.
/// </summary>
public sealed class TimedMessage : Behaviour
{
    /// <summary>Where the message is written.</summary>
    public UIText? text;

    /// <summary>How long a message stays, in seconds of real time.</summary>
    public float seconds = 2.5f;

    private float _left;

    /// <summary>The message on screen now, or empty when none shows.</summary>
    public string Shown => GameObject.ActiveSelf && text != null ? text.Text : string.Empty;

    public void Show(string message)
    {
        if (text.IsAlive())
        {
            text!.Text = message;
        }
        _left = seconds;
        GameObject.SetActive(true);
    }

    public void Hide()
    {
        _left = 0f;
        GameObject.SetActive(false);
    }

    protected override void Update()
    {
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            Hide();
        }
    }
}
