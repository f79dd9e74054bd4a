using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Content;

/// <summary>One component entry of an object node: its resolved type, constructor and field setters.</summary>
internal sealed class ComponentPrototype
{
    private readonly Func<Component> _create;
    private readonly string _file;
    private long _reportedIn;

    public ComponentPrototype(Type type, Func<Component> create, MemberSetter[] setters, int occurrence, string file)
    {
        Type = type;
        _create = create;
        Setters = setters;
        Occurrence = occurrence;
        _file = file;
    }

    public Type Type { get; }

    public MemberSetter[] Setters { get; }

    /// <summary>How many earlier entries of the same node have this type (matches entries to a base template's components).</summary>
    public int Occurrence { get; }

    public Component? Create(Engine engine)
    {
        try
        {
            return _create();
        }
        catch (Exception e)
        {
            // Once per template entry and engine: a coin template instantiated a hundred times is one fault.
            if (_reportedIn != engine.Serial)
            {
                _reportedIn = engine.Serial;
                engine.Log.Error($"{_file}: component {Type.Name} could not be created: {e.GetType().Name}: {e.Message}");
            }
            return null;
        }
    }
}
