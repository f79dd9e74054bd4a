namespace MarblePeakRun.Platform.Core;

/// <summary>
/// While it lasts, one engine is the current one on this thread; when it ends, the engine that was
/// current before it is current again. A host that holds several engines (the live game and a
/// warm-up's scratch engines, a report read after the run) reads one of them through the game's
/// statics inside such a scope, so the others never see its objects and it never has to remember
/// which engine to put back.
/// </summary>
public readonly struct CurrentEngineScope : IDisposable, IEquatable<CurrentEngineScope>
{
    private readonly Engine? _previous;

    internal CurrentEngineScope(Engine? previous)
    {
        _previous = previous;
    }

    public void Dispose() => Engine.SetCurrent(_previous);

    public bool Equals(CurrentEngineScope other) => ReferenceEquals(_previous, other._previous);

    public override bool Equals(object? obj) => obj is CurrentEngineScope other && Equals(other);

    public override int GetHashCode() => _previous?.GetHashCode() ?? 0;

    public static bool operator ==(CurrentEngineScope left, CurrentEngineScope right) => left.Equals(right);

    public static bool operator !=(CurrentEngineScope left, CurrentEngineScope right) => !left.Equals(right);
}
