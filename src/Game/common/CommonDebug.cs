using System.Globalization;
using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Game.Common;

/// <summary>
/// Development aids: the sensing ray cast that can draw its ray, timestamped log lines, an on-screen
/// console and arrows. Only <see cref="RayCast"/> matters to play; the rest never changes the game.
/// </summary>
public static class CommonDebug
{
    private static readonly EngineLocal<CommonConsole?> Console = new();

    /// <summary>The on-screen console, reached from anywhere while debugging; null until first needed and once its object is gone.</summary>
    public static CommonConsole? _Console
    {
        get => Console.Value;
        set => Console.Value = value;
    }

    /// <summary>
    /// Casts a 2D ray against the mask; with <paramref name="drawGizmo"/> the ray is drawn first as a
    /// one-frame debug line (shown only while debug lines are switched on). The drawing never changes the hit.
    /// </summary>
    public static RaycastHit2D RayCast(Engine engine, Vector2 rayOriginPoint, Vector2 rayDirection, float rayDistance,
        LayerMask mask, Color color, bool drawGizmo)
    {
        if (drawGizmo && engine.Debug.Enabled)
        {
            var from = new Vector3(rayOriginPoint, 0f);
            engine.Debug.DrawRay(from, new Vector3(rayDirection * rayDistance, 0f), color);
        }
        return engine.Physics.Raycast(rayOriginPoint, rayDirection, rayDistance, mask);
    }

    /// <summary>Writes the game time in seconds, a space, then the message.</summary>
    public static void DebugLogTime(Engine engine, object? message)
    {
        string time = engine.Time.Time.ToString(CultureInfo.InvariantCulture);
        engine.Log.Info(time + " " + Convert.ToString(message, CultureInfo.InvariantCulture));
    }

    public static void DebugOnScreen(Engine engine, string message)
    {
        InstantiateOnScreenConsole(engine);
        Console.Get(engine)!.AddMessage(message);
    }

    public static void DebugOnScreen(Engine engine, string label, object? value)
    {
        InstantiateOnScreenConsole(engine);
        Console.Get(engine)!.AddMessage("<b>" + label + "</b> : " + Convert.ToString(value, CultureInfo.InvariantCulture));
    }

    /// <summary>Creates the "OverlayConsole" object the first time (or again once the old one is gone).</summary>
    public static void InstantiateOnScreenConsole(Engine engine)
    {
        if (Console.Get(engine) != null)
        {
            return;
        }
        var o = engine.CreateObject("OverlayConsole");
        Console.Set(engine, o.AddComponent<CommonConsole>());
    }

    /// <summary>Gizmo arrows belong to an editor view this game has not got; they draw as debug lines.</summary>
    public static void GizmosDrawArrow(Engine engine, Vector3 origin, Vector3 direction, Color color)
    {
        engine.Debug.DrawRay(origin, direction, color);
        DrawArrowEnd(engine, true, origin, direction, color, 3.0f, 25.0f);
    }

    public static void DebugDrawArrow(Engine engine, Vector3 origin, Vector3 direction, Color color)
    {
        engine.Debug.DrawRay(origin, direction, color);
        DrawArrowEnd(engine, false, origin, direction, color, 0.2f, 35.0f);
    }

    /// <summary>Four head spokes at the arrow's tip, turned by ± the head angle about the local x and y axes.</summary>
    public static void DrawArrowEnd(Engine engine, bool drawGizmos, Vector3 arrowEndPosition, Vector3 direction, Color color,
        float arrowHeadLength = 0.25f, float arrowHeadAngle = 40.0f)
    {
        _ = drawGizmos;
        if (direction.LengthSquared() == 0f)
        {
            return;
        }
        var look = LookRotation(Vector3.Normalize(direction));
        float a = arrowHeadAngle * MathF.PI / 180f;
        var tip = arrowEndPosition + direction;
        Span<Quaternion> turns = stackalloc Quaternion[4]
        {
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, a),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, a),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a),
        };
        foreach (var turn in turns)
        {
            var spoke = Vector3.Transform(-Vector3.UnitZ, look * turn);
            engine.Debug.DrawRay(tip, spoke * arrowHeadLength, color);
        }
    }

    /// <summary>Bounds handles are an editor facility; nothing is drawn.</summary>
    public static void DrawHandlesBounds(Bounds2D bounds, Color color)
    {
        _ = bounds;
        _ = color;
    }

    /// <summary>A wire circle of radius <paramref name="size"/> drawn as debug lines.</summary>
    public static void DrawGizmoPoint(Engine engine, Vector3 position, float size, Color color)
    {
        const int segments = 12;
        for (int i = 0; i < segments; i++)
        {
            float a0 = i * MathF.Tau / segments;
            float a1 = (i + 1) * MathF.Tau / segments;
            engine.Debug.DrawLine(position + new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f) * size,
                position + new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f) * size, color);
        }
    }

    // The rotation that turns the forward axis (+z) onto the direction.
    private static Quaternion LookRotation(Vector3 forward)
    {
        var from = Vector3.UnitZ;
        float dot = Vector3.Dot(from, forward);
        if (dot > 0.99999f)
        {
            return Quaternion.Identity;
        }
        if (dot < -0.99999f)
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        }
        var axis = Vector3.Normalize(Vector3.Cross(from, forward));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }
}
