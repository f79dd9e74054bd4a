/*
 * Collects line segments for one frame: DrawRay feeds DrawLine, readers take Lines, and BeginFrame
 * empties that same list.
 */
using System.Numerics;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Rendering;

/// <summary>Debug lines shown for the current frame when <see cref="Enabled"/> (F3 in the window).</summary>
public sealed class DebugDraw
{
    private readonly List<DebugLine> _lines = new();

    public bool Enabled { get; set; }

    public IReadOnlyList<DebugLine> Lines => _lines;

    /// <summary>
    /// Z is dropped, so (1, 2, 5) is stored as (1, 2). Turning Enabled off keeps lines already
    /// collected until BeginFrame.
    /// </summary>
    public void DrawLine(Vector3 from, Vector3 to, Color color)
    {
        if (Enabled)
        {
            _lines.Add(new DebugLine(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), color));
        }
    }

    public void DrawRay(Vector3 from, Vector3 direction, Color color) => DrawLine(from, from + direction, color);

    internal void BeginFrame() => _lines.Clear();
}

public readonly record struct DebugLine(Vector2 From, Vector2 To, Color Color);
