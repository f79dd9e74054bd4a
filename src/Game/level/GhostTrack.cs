using System.Numerics;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// How the hero moved in one recorded clear, frame by frame of play: where it stood, how it was
/// scaled and flipped and which picture it showed, the frames it reached each checkpoint and the
/// frame of its clear. Filled once (by playing the run through) and then only read, so a ghost
/// replays it without drifting and without allocating.
/// </summary>
public sealed class GhostTrack
{
    private readonly List<string> _spriteNames = new();
    private readonly List<(int Frame, Vector3 Point)> _checkpoints = new();
    private Vector2[] _position;
    private Vector2[] _scale;
    private short[] _sprite;
    private bool[] _flipX;

    public GhostTrack(int capacity = 1024)
    {
        capacity = Math.Max(1, capacity);
        _position = new Vector2[capacity];
        _scale = new Vector2[capacity];
        _sprite = new short[capacity];
        _flipX = new bool[capacity];
    }

    /// <summary>Frames of play recorded; frame f is the hero as it stood at the end of the run's frame f.</summary>
    public int Frames { get; private set; }

    /// <summary>The clear's time in frames of play, as the clear dialog counts it; 0 when the run did not clear.</summary>
    public int ClearFrames { get; set; }

    /// <summary>What the run was made from, for the log (a file name).</summary>
    public string Source { get; set; } = string.Empty;

    /// <summary>The names of the pictures the hero showed; a frame's picture is an index into these.</summary>
    public IReadOnlyList<string> SpriteNames => _spriteNames;

    /// <summary>Each checkpoint the run reached after the level was built, with the frame it first did.</summary>
    public IReadOnlyList<(int Frame, Vector3 Point)> Checkpoints => _checkpoints;

    /// <summary>Adds the next frame: the hero's place, scale, flip and picture (null: the hero was not shown).</summary>
    public void Add(Vector2 position, Vector2 scale, bool flipX, string? sprite)
    {
        if (Frames == _position.Length)
        {
            int size = _position.Length * 2;
            Array.Resize(ref _position, size);
            Array.Resize(ref _scale, size);
            Array.Resize(ref _sprite, size);
            Array.Resize(ref _flipX, size);
        }
        _position[Frames] = position;
        _scale[Frames] = scale;
        _flipX[Frames] = flipX;
        _sprite[Frames] = sprite == null ? (short)-1 : SpriteIndex(sprite);
        Frames++;
    }

    /// <summary>Notes that the run reached a checkpoint at <paramref name="point"/> on <paramref name="frame"/>; only the first time counts.</summary>
    public void AddCheckpoint(int frame, Vector3 point)
    {
        if (CheckpointFrame(point) < 0)
        {
            _checkpoints.Add((frame, point));
        }
    }

    /// <summary>The frame the run first reached the checkpoint at <paramref name="point"/>, or −1 when it never did.</summary>
    public int CheckpointFrame(Vector3 point)
    {
        for (int i = 0; i < _checkpoints.Count; i++)
        {
            if (_checkpoints[i].Point == point)
            {
                return _checkpoints[i].Frame;
            }
        }
        return -1;
    }

    public Vector2 Position(int frame) => _position[frame];

    public Vector2 Scale(int frame) => _scale[frame];

    public bool FlipX(int frame) => _flipX[frame];

    /// <summary>The index of the frame's picture in <see cref="SpriteNames"/>, or −1 when the hero was not shown.</summary>
    public int Sprite(int frame) => _sprite[frame];

    private short SpriteIndex(string name)
    {
        int i = _spriteNames.IndexOf(name);
        if (i < 0)
        {
            i = _spriteNames.Count;
            _spriteNames.Add(name);
        }
        return (short)i;
    }
}
