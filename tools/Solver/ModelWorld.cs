using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tools.Solver;

/// <summary>
/// The world as the player model pictures it at one decision: the ground it has seen, and every
/// moving thing of the remembered view carried on at the speed it was seen moving. Cells past the
/// view's right edge are unknown: nothing stands there.
/// </summary>
public sealed class ModelWorld
{
    private readonly SolidCells _cells;
    private readonly int _rightColumn;
    private readonly List<Moving> _things = new();

    public ModelWorld(SolidCells cells, ViewFrame view, ViewFrame? before, float fallLine)
    {
        _cells = cells;
        View = view.Camera;
        FallLine = fallLine;
        _rightColumn = ModelMotion.Cell(view.Camera.Right);
        int gap = before == null ? 0 : view.Frame - before.Frame;
        foreach (var t in view.Things)
        {
            float vx = 0f, vy = 0f;
            if (before != null && gap > 0)
            {
                foreach (var o in before.Things)
                {
                    if (ReferenceEquals(o.Source, t.Source))
                    {
                        vx = (t.Box.Center.X - o.Box.Center.X) / gap;
                        vy = (t.Box.Center.Y - o.Box.Center.Y) / gap;
                        // A pooled shot thrown again jumps: no speed is read from that.
                        if (MathF.Abs(vx) > 1f || MathF.Abs(vy) > 1f)
                        {
                            vx = vy = 0f;
                        }
                        break;
                    }
                }
            }
            _things.Add(new Moving(t.Kind, t.Box, vx, vy));
        }
    }

    public Bounds2D View { get; }

    /// <summary>Feet below this height are in a pit for good.</summary>
    public float FallLine { get; }

    public int ThingCount => _things.Count;

    public bool IsSolid(int column, int row) => column <= _rightColumn && _cells[column, row];

    /// <summary>Where thing <paramref name="i"/> is expected <paramref name="ahead"/> frames after the view.</summary>
    public Bounds2D BoxOf(int i, int ahead)
    {
        var m = _things[i];
        return m.Box with { Center = m.Box.Center + new System.Numerics.Vector2(m.Vx * ahead, m.Vy * ahead) };
    }

    public SeenKind KindOf(int i) => _things[i].Kind;

    /// <summary>Frame speed of thing <paramref name="i"/> as seen.</summary>
    public (float X, float Y) SpeedOf(int i) => (_things[i].Vx, _things[i].Vy);

    /// <summary>Lands a falling body on the top of a moving platform it comes down onto; true when it did.</summary>
    public bool LandOnPlatform(ref ModelBody b, float dy, int ahead)
    {
        for (int i = 0; i < _things.Count; i++)
        {
            if (_things[i].Kind != SeenKind.Platform)
            {
                continue;
            }
            var box = BoxOf(i, ahead);
            if (b.Right <= box.Left || b.Left >= box.Right)
            {
                continue;
            }
            if (b.Bottom >= box.Top - 0.1f && b.Bottom + dy <= box.Top + 0.02f)
            {
                b.Y = box.Top + b.HalfHeight;
                b.Vy = 0f;
                b.Grounded = true;
                b.CarryX = _things[i].Vx * 60f;
                b.CarryY = _things[i].Vy * 60f;
                return true;
            }
        }
        return false;
    }

    private readonly record struct Moving(SeenKind Kind, Bounds2D Box, float Vx, float Vy);
}
