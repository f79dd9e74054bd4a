namespace MarblePeakRun.Desktop;

/// <summary>
/// Keeps what was held when the options panel closed away from the game until it is let go: the
/// Escape, Enter or click that closed the panel must not also close, open or press what lies under it.
/// One slot per engine key, and one for the mouse button.
/// </summary>
internal sealed class HeldBack
{
    private readonly bool[] _back;

    public HeldBack(int slots) => _back = new bool[slots];

    /// <summary>From now on every slot reads as up until it has been seen released once.</summary>
    public void HoldAll() => Array.Fill(_back, true);

    /// <summary>True while the slot is kept from the game (held when the panel closed, not let go since).</summary>
    public bool IsHeldBack(int slot) => _back[slot];

    /// <summary>What the game sees of a slot that is physically <paramref name="held"/> this frame.</summary>
    public bool Pass(int slot, bool held)
    {
        if (!held)
        {
            _back[slot] = false;
        }
        return held && !_back[slot];
    }
}
