using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Content;

/// <summary>
/// An object template: a recipe for an object hierarchy with components and field values.
/// Instantiate through <see cref="Engine.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>.
/// </summary>
public sealed class Template
{
    private readonly Func<Engine, Transform?, SceneObject> _build;

    private Template(string name, Func<Engine, Transform?, SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    /// <summary>The template's name (its resource path for templates loaded from content).</summary>
    public string Name { get; }

    /// <summary>A template built by code (tests, tools): the delegate fills a fresh object.</summary>
    public static Template FromCode(string name, Action<SceneObject> fill) =>
        new(name, (engine, parent) =>
        {
            var o = engine.CreateObject(name, parent);
            fill(o);
            return o;
        });

    internal static Template FromBuilder(string name, Func<Engine, Transform?, SceneObject> build) => new(name, build);

    internal SceneObject Build(Engine engine, Transform? parent) => _build(engine, parent);

    public override string ToString() => Name;
}
