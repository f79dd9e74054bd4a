using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The ghost of a recorded clear: a see-through copy of the hero that stands, frame of play by frame
/// of play, where the hero of that run stood, and at each checkpoint (and at the goal) shows how far
/// the live run is behind or ahead of it. It has no collider, plays no sound and changes nothing
/// but its own picture and the split line, so the live run plays out exactly as it would without it.
/// </summary>
public sealed class GhostRunner : Behaviour
{
    /// <summary>How long a split stays on screen, in frames.</summary>
    public const int SplitShownFrames = 150;

    /// <summary>The ghost's tint: the hero's colours, faded and a little cold.</summary>
    public static readonly Color Tint = new(0.8f, 0.95f, 1f, 0.62f);

    /// <summary>Just under the hero (20), so the live hero is drawn over its ghost.</summary>
    public const int SortingOrder = 19;

    private static readonly Color Behind = new(1f, 0.55f, 0.45f, 1f);
    private static readonly Color Ahead = new(0.55f, 1f, 0.55f, 1f);

    private GhostTrack? _track;
    private Sprite?[] _sprites = Array.Empty<Sprite?>();
    private SpriteRenderer? _renderer;
    private Vector3 _lastCheckpoint;
    private bool _watchingCheckpoints;
    private bool _clearShown;
    private int _splitFramesLeft;

    /// <summary>The run this ghost follows.</summary>
    public GhostTrack? Track => _track;

    /// <summary>The last split shown (for the log and tests); null before the first.</summary>
    public string? LastSplit { get; private set; }

    /// <summary>Makes the ghost of <paramref name="track"/> in the current level: one object, its pictures looked up now so a frame looks up nothing.</summary>
    public static GhostRunner Create(Engine engine, GhostTrack track)
    {
        var o = engine.CreateObject("Ghost");
        var renderer = o.AddComponent<SpriteRenderer>();
        renderer.Color = Tint;
        renderer.SortingOrder = SortingOrder;
        renderer.Enabled = false;
        var ghost = o.AddComponent<GhostRunner>();
        ghost._renderer = renderer;
        ghost._track = track;
        var sprites = new Sprite?[track.SpriteNames.Count];
        for (int i = 0; i < sprites.Length; i++)
        {
            sprites[i] = engine.Resources.Load<Sprite>(track.SpriteNames[i]);
        }
        ghost._sprites = sprites;
        return ghost;
    }

    protected override void LateUpdate()
    {
        var manager = LevelManager.Instance;
        if (_track == null || _renderer == null || manager == null)
        {
            return;
        }
        int frame = manager.FrameOfPlay;
        Pose(frame);
        WatchCheckpoints(manager, frame);
        var ui = GameManager._UIManager;
        if (ui != null && ui.IsLevelCleared && !_clearShown)
        {
            _clearShown = true;
            if (_track.ClearFrames > 0)
            {
                ShowSplit(ui, ui.ClearFrames - _track.ClearFrames);
            }
        }
        if (_splitFramesLeft > 0 && --_splitFramesLeft == 0 && ui?.ghostSplitText != null)
        {
            ui.ghostSplitText.Enabled = false;
        }
    }

    private void Pose(int frame)
    {
        var track = _track!;
        var renderer = _renderer!;
        int sprite = (uint)frame < (uint)track.Frames ? track.Sprite(frame) : -1;
        var picture = sprite >= 0 ? _sprites[sprite] : null;
        if (picture == null)
        {
            // Before the run's first frame, after its last one, or where its hero was not shown.
            if (renderer.Enabled)
            {
                renderer.Enabled = false;
            }
            return;
        }
        var p = track.Position(frame);
        var s = track.Scale(frame);
        var at = new Vector3(p.X, p.Y, 0f);
        if (Transform.Position != at)
        {
            Transform.Position = at;
        }
        var scale = new Vector3(s.X, s.Y, 1f);
        if (Transform.LocalScale != scale)
        {
            Transform.LocalScale = scale;
        }
        renderer.Sprite = picture;
        renderer.FlipX = track.FlipX(frame);
        if (!renderer.Enabled)
        {
            renderer.Enabled = true;
        }
    }

    // The first point the level sets is its start marker's, no checkpoint reached: no split for it.
    private void WatchCheckpoints(LevelManager manager, int frame)
    {
        var point = manager.currentCheckPoint;
        if (!_watchingCheckpoints)
        {
            _watchingCheckpoints = true;
            _lastCheckpoint = point;
            return;
        }
        if (point == _lastCheckpoint)
        {
            return;
        }
        bool start = _lastCheckpoint == Vector3.Zero;
        _lastCheckpoint = point;
        int ghostFrame = start ? -1 : _track!.CheckpointFrame(point);
        var ui = GameManager._UIManager;
        if (ghostFrame >= 0 && ui != null)
        {
            ShowSplit(ui, frame - ghostFrame);
        }
    }

    private void ShowSplit(UIManager ui, int framesBehind)
    {
        LastSplit = LevelRecords.SplitText(framesBehind);
        var text = ui.ghostSplitText;
        if (text == null)
        {
            return;
        }
        text.Text = LastSplit;
        text.Color = framesBehind > 0 ? Behind : Ahead;
        text.Enabled = true;
        _splitFramesLeft = SplitShownFrames;
    }
}
