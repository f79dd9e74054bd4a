namespace MarblePeakRun.Desktop;

/// <summary>
/// Finds the clicks the window library never saw. It keeps only the button's state at each frame,
/// so a press let go before the frame (a touchpad tap, a synthetic click) leaves no trace there; the
/// display server's own list of button presses and releases still holds it. Each press in that list
/// is either the one the library reports (it went down in the library's state) or, once let go
/// without being reported, a tap.
/// </summary>
internal sealed class PointerTaps
{
    // A press waits at most this long to be matched; the two sources are never further apart than a frame.
    private const int MaxWaiting = 4;

    // Presses seen in the server's list, oldest first, and how many of them (the oldest) are let go.
    private int _waiting;
    private int _released;

    // A press the library reported whose server event has not come yet, and for how many more frames it may.
    private int _reported;
    private int _reportedFrames;

    /// <summary>
    /// Takes the server's button events since the last frame (true for a press, false for a
    /// release, in order) and the library's view of this frame; true when a tap is to be counted now.
    /// </summary>
    public bool Next(IReadOnlyList<bool> serverEvents, bool libraryWentDown, bool libraryDown)
    {
        for (int i = 0; i < serverEvents.Count; i++)
        {
            if (serverEvents[i])
            {
                _waiting++;
            }
            else if (_released < _waiting)
            {
                _released++;
            }
        }
        if (libraryWentDown)
        {
            // The library reports a press itself; its server event may come now or a frame later.
            _reported = 1;
            _reportedFrames = 2;
        }
        if (_reported > 0 && _waiting > 0)
        {
            // The oldest waiting press is the reported one: of the presses, the released ones are the oldest.
            _waiting--;
            _released = Math.Max(0, _released - 1);
            _reported = 0;
        }
        if (_reported > 0 && --_reportedFrames <= 0)
        {
            _reported = 0;
        }
        bool tap = false;
        if (!libraryWentDown && !libraryDown && _released > 0)
        {
            _waiting--;
            _released--;
            tap = true;
        }
        if (_waiting > MaxWaiting)
        {
            _waiting = 0;
            _released = 0;
        }
        return tap;
    }
}
