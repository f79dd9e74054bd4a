using System.Numerics;

namespace MarblePeakRun.Platform.Input;

/// <summary>
/// Keyboard and pointer state for the current frame. The host (or a replay) sets keys between
/// frames; a press is seen as "went down" in the next frame even if released before it.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _downLatch = new bool[KeyCount];
    private readonly bool[] _upLatch = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];

    /// <summary>Pointer (mouse or touch) position in canvas units, origin bottom-left.</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld
    {
        get => _pointerHeld && !_blocked;
        private set => _pointerHeld = value;
    }

    private bool _pointerHeld;
    private bool _blocked;
    private bool _unblockAtNextFrame;

    /// <summary>
    /// While true (a full-screen ad is up) the game sees no key and no held pointer; only the ad reads
    /// them, through <see cref="GetKeyDownPastBlock"/>. Switching it off takes effect at the next frame,
    /// so the press that closed the ad is not seen by anything under it.
    /// </summary>
    public bool Blocked
    {
        get => _blocked;
        set
        {
            if (value)
            {
                _blocked = true;
                _unblockAtNextFrame = false;
            }
            else if (_blocked)
            {
                _unblockAtNextFrame = true;
            }
        }
    }

    public bool GetKey(Key key) => !_blocked && _held[(int)key];

    public bool GetKeyDown(Key key) => !_blocked && _down[(int)key];

    public bool GetKeyUp(Key key) => !_blocked && _up[(int)key];

    /// <summary>A key that went down this frame, also while input is blocked (for what blocks it).</summary>
    public bool GetKeyDownPastBlock(Key key) => _down[(int)key];

    /// <summary>
    /// Uses up this frame's presses: nothing read later in the frame sees a key go down (the press
    /// that paused the level must not also act in the dialog it opened).
    /// </summary>
    public void SpendPresses() => Array.Clear(_down);

    public void SetKey(Key key, bool held)
    {
        int k = (int)key;
        if (held && !_held[k])
        {
            _downLatch[k] = true;
        }
        else if (!held && _held[k])
        {
            _upLatch[k] = true;
        }
        _held[k] = held;
    }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        PointerHeld = held;
    }

    /// <summary>Releases every key (focus lost, scene change by a replay).</summary>
    public void ReleaseAll()
    {
        for (int k = 0; k < KeyCount; k++)
        {
            SetKey((Key)k, false);
        }
    }

    internal void BeginFrame()
    {
        if (_unblockAtNextFrame)
        {
            _blocked = false;
            _unblockAtNextFrame = false;
        }
        for (int k = 0; k < KeyCount; k++)
        {
            _down[k] = _downLatch[k];
            _up[k] = _upLatch[k];
            _downLatch[k] = false;
            _upLatch[k] = false;
        }
    }
}
