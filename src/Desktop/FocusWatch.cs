namespace MarblePeakRun.Desktop;

/// <summary>
/// Watches the window's focus and minimised state from frame to frame and says when a level should
/// pause: when the window loses focus after it had it, and when it is minimised (a minimised window
/// may keep its focus flag, and the frame loop stands still until it is restored).
/// </summary>
internal sealed class FocusWatch
{
    private bool _wasFocused;
    private bool _wasMinimised;

    /// <summary>This frame's state; the reason to pause ("lost focus", "minimised"), or null.</summary>
    public string? Next(bool focused, bool minimised)
    {
        string? reason = null;
        // Only a loss after the window had focus counts: under a bare X server it may never get any.
        if (_wasFocused && !focused)
        {
            reason = "lost focus";
        }
        else if (minimised && !_wasMinimised)
        {
            reason = "minimised";
        }
        _wasFocused = focused;
        _wasMinimised = minimised;
        return reason;
    }
}
