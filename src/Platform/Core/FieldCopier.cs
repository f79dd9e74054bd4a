using System.Linq.Expressions;
using System.Reflection;

namespace MarblePeakRun.Platform.Core;

/// <summary>
/// Copies a script component's own fields from one instance to another through a compiled delegate
/// (no boxing): how a pooled object's scripts go back to the values they had when first built.
/// A type that owns a collection, or a fixed reference it may change the inside of, cannot be put
/// back that way and is not reused.
/// </summary>
internal static class FieldCopier
{
    private static readonly Dictionary<Type, Action<object, object>?> Cache = new();

    /// <summary>The copier for the type (destination, source), or null when the type's state cannot be put back.</summary>
    public static Action<object, object>? For(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var copier))
            {
                copier = Build(type);
                Cache[type] = copier;
            }
            return copier;
        }
    }

    private static Action<object, object>? Build(Type type)
    {
        var fields = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(System.Collections.ICollection).IsAssignableFrom(f.FieldType) && !f.FieldType.IsArray)
                {
                    return null;
                }
                if (f.IsInitOnly)
                {
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                    {
                        return null;
                    }
                    continue;
                }
                fields.Add(f);
            }
        }
        var destination = Expression.Parameter(typeof(object), "destination");
        var source = Expression.Parameter(typeof(object), "source");
        var to = Expression.Variable(type, "to");
        var from = Expression.Variable(type, "from");
        var body = new List<Expression>
        {
            Expression.Assign(to, Expression.Convert(destination, type)),
            Expression.Assign(from, Expression.Convert(source, type)),
        };
        foreach (var f in fields)
        {
            body.Add(Expression.Assign(Expression.Field(to, f), Expression.Field(from, f)));
        }
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<object, object>>(Expression.Block([to, from], body), destination, source).Compile();
    }
}
