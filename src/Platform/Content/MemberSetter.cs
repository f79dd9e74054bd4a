using System.Linq.Expressions;
using System.Reflection;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Content;

/// <summary>One field or property assignment of a template: the prepared value and a compiled setter.</summary>
internal sealed class MemberSetter
{
    private static readonly Dictionary<MemberInfo, Action<object, object?>> Assigners = new();

    private readonly Action<object, object?> _assign;
    private readonly ValueSource _value;
    private readonly string _where;
    private long _reportedIn;

    public MemberSetter(MemberInfo member, ValueSource value, string where)
    {
        _assign = AssignerFor(member);
        _value = value;
        _where = where;
    }

    public ValueSource Value => _value;

    public void Apply(object target, SceneObject holder)
    {
        try
        {
            _assign(target, _value.Produce(holder));
        }
        catch (Exception e)
        {
            // A property setter of game code that throws must not stop the rest of the object;
            // said once per template field and engine, however many instances are made (a
            // scratch engine reading through the game's resources does not use up the game's line).
            if (_reportedIn != holder.Engine.Serial)
            {
                _reportedIn = holder.Engine.Serial;
                holder.Engine.Log.Warning($"{_where}: could not be set: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    /// <summary>Sets a value that needs no instance (a constant) into a target, e.g. a struct box being prepared.</summary>
    public void ApplyConstant(object target) => _assign(target, ((ConstantSource)_value).Value);

    /// <summary>The assignable public member of that name (field, or property with a public setter).</summary>
    public static MemberInfo? Find(Type type, string name, out bool readOnly)
    {
        readOnly = false;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var field = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (field != null)
            {
                if (field.IsInitOnly || field.IsLiteral)
                {
                    readOnly = true;
                    return null;
                }
                return field;
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.Name != name || p.GetIndexParameters().Length > 0)
                {
                    continue;
                }
                if (p.SetMethod == null || !p.SetMethod.IsPublic)
                {
                    // The most derived declaration decides: a getter-only override computes its value,
                    // so a setter inherited from the base would store something nobody reads.
                    readOnly = true;
                    return null;
                }
                return p;
            }
        }
        return null;
    }

    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    private static Action<object, object?> AssignerFor(MemberInfo member)
    {
        lock (Assigners)
        {
            if (!Assigners.TryGetValue(member, out var a))
            {
                a = Compile(member);
                Assigners[member] = a;
            }
            return a;
        }
    }

    private static Action<object, object?> Compile(MemberInfo member)
    {
        var declaring = member.DeclaringType!;
        if (declaring.IsValueType)
        {
            // Structs are filled in their box; reflection writes into the box, a compiled cast would copy it.
            return member is FieldInfo f ? f.SetValue : ((PropertyInfo)member).SetValue;
        }
        try
        {
            var target = Expression.Parameter(typeof(object), "target");
            var value = Expression.Parameter(typeof(object), "value");
            var typed = Expression.Convert(target, declaring);
            var access = member is FieldInfo fi ? Expression.Field(typed, fi) : Expression.Property(typed, (PropertyInfo)member);
            var body = Expression.Assign(access, Expression.Convert(value, MemberType(member)));
            return Expression.Lambda<Action<object, object?>>(body, target, value).Compile();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return member is FieldInfo f ? f.SetValue : ((PropertyInfo)member).SetValue;
        }
    }
}
