using System.Linq.Expressions;
using System.Reflection;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Content;

/// <summary>
/// Finds component classes by simple name among our own assemblies (Platform, Game and whatever
/// else of ours is loaded), and makes fast constructors for them.
/// </summary>
internal static class ComponentTypes
{
    private const string OwnPrefix = "MarblePeakRun";
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Func<Component>?> Factories = new();
    private static Dictionary<string, List<Type>>? _byName;

    static ComponentTypes()
    {
        // A game assembly loaded later (a host, a test) brings new component types.
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            if (IsOwn(e.LoadedAssembly))
            {
                lock (Gate)
                {
                    _byName = null;
                }
            }
        };
    }

    /// <summary>
    /// The component type of that simple name, or of that full name ("Namespace.Outer+Inner", or with
    /// a dot for the plus) where a simple name is shared; null with the reason.
    /// </summary>
    public static Type? Find(string name, out string? error)
    {
        Dictionary<string, List<Type>> table;
        lock (Gate)
        {
            table = _byName ??= BuildTable();
        }
        if (!table.TryGetValue(name, out var types))
        {
            error = $"unknown component type '{name}'";
            return null;
        }
        if (types.Count > 1)
        {
            error = $"component type '{name}' is ambiguous: {string.Join(" and ", types.Select(t => t.FullName))}";
            return null;
        }
        error = null;
        return types[0];
    }

    /// <summary>A constructor delegate for a component type, or null when it has no parameterless constructor.</summary>
    public static Func<Component>? Factory(Type type)
    {
        lock (Gate)
        {
            if (!Factories.TryGetValue(type, out var f))
            {
                var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                if (ctor != null)
                {
                    f = Expression.Lambda<Func<Component>>(Expression.Convert(Expression.New(ctor), typeof(Component))).Compile();
                }
                Factories[type] = f;
            }
            return f;
        }
    }

    private static bool IsOwn(Assembly a) => a.GetName().Name?.StartsWith(OwnPrefix, StringComparison.Ordinal) == true;

    private static Dictionary<string, List<Type>> BuildTable()
    {
        var assemblies = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(IsOwn));
        // Referenced assemblies of ours are loaded too: the game assembly may not be touched yet
        // when the first template is read.
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            if (a.IsDynamic || !seen.Add(a.FullName ?? a.GetName().Name ?? string.Empty))
            {
                continue;
            }
            assemblies.Add(a);
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (r.Name?.StartsWith(OwnPrefix, StringComparison.Ordinal) == true && !seen.Contains(r.FullName))
                {
                    try
                    {
                        queue.Enqueue(Assembly.Load(r));
                    }
                    catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                    {
                        // An assembly that is not shipped cannot hold components we need.
                    }
                }
            }
        }

        var table = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var a in assemblies)
        {
            foreach (var t in LoadableTypes(a))
            {
                if (t.IsAbstract || t.IsGenericTypeDefinition || !typeof(Component).IsAssignableFrom(t))
                {
                    continue;
                }
                Add(table, t.Name, t);
                if (t.FullName != null)
                {
                    Add(table, t.FullName, t);
                    Add(table, t.FullName.Replace('+', '.'), t);
                }
            }
        }
        return table;
    }

    private static void Add(Dictionary<string, List<Type>> table, string name, Type t)
    {
        if (!table.TryGetValue(name, out var list))
        {
            list = new List<Type>(1);
            table[name] = list;
        }
        if (!list.Contains(t))
        {
            list.Add(t);
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly a)
    {
        try
        {
            return a.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t != null)!;
        }
    }
}
