using System.Runtime.CompilerServices;

namespace MarblePeakRun.Platform.Core;

/// <summary>
/// A game-wide value kept once per engine: the game's hub and its singletons are static to the
/// code that reads them, but every engine holds its own copy, so two engines in one process (tests
/// running side by side) never see each other's objects. <see cref="Value"/> reads the value of
/// <see cref="Engine.Current"/>. A component that has been destroyed reads as empty, so a reference
/// left over from an earlier scene never needs a liveness check by its readers.
/// </summary>
public sealed class EngineLocal<T>
{
    private static readonly bool HoldsReferences = !typeof(T).IsValueType;

    private readonly int _slot = Engine.NewLocalSlot();
    private readonly Func<T>? _initial;

    /// <summary>Each engine's value starts as <paramref name="initial"/>'s result (made on first use), else the default.</summary>
    public EngineLocal(Func<T>? initial = null)
    {
        _initial = initial;
    }

    /// <summary>The current engine's value.</summary>
    public T Value
    {
        get => Get(Engine.Current);
        set => Set(Engine.Current, value);
    }

    public T Get(Engine engine)
    {
        var value = Box(engine).Value;
        // A stand-in that never joined a scene has no object and counts as live.
        if (HoldsReferences && value is Component { IsDestroyed: true } or Component { GameObject.IsDestroyed: true })
        {
            return default!;
        }
        return value!;
    }

    public void Set(Engine engine, T value) => Box(engine).Value = value;

    private StrongBox<T> Box(Engine engine)
    {
        ref object? cell = ref engine.LocalSlot(_slot);
        if (cell is StrongBox<T> box)
        {
            return box;
        }
        box = new StrongBox<T>(_initial == null ? default! : _initial());
        cell = box;
        return box;
    }
}
