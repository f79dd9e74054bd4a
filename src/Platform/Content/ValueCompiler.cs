/*
 * Compiles a JSON value against the type of the field it is meant for. Compile picks a reader by
 * type and recurses through ListOf for list items and through Record and Member for nested
 * objects; component fields enter at Member, while node keys call the single-value readers
 * directly. Values known at once become a ConstantSource, whereas references to templates and
 * scene objects keep their path for later. Bad data throws an exception made by the scope, but a
 * missing resource only adds a warning. The cache of record constructors is the only state kept
 * between calls.
 */
using System.Globalization;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Platform.Content;

/// <summary>
/// Turns a JSON value into a prepared value for a field of a given type, checking it once so that
/// instantiating only copies. Bad values fail with the file and the field named.
/// </summary>
internal static class ValueCompiler
{
    /// <summary>
    /// Compiled constructor calls by type, with null stored for a type that has none, so that
    /// answer is remembered too. Read and written only under the lock in RecordFactory.
    /// </summary>
    private static readonly Dictionary<Type, Func<object>?> RecordFactories = new();

    /// <summary>
    /// The order of the tests matters: specific types come before the broad object reference,
    /// collection and record tests. The field text grows with the recursion, as in "path[2].speed",
    /// so a message points at the exact value.
    /// </summary>
    public static ValueSource Compile(JsonElement el, Type type, CompileScope scope, string field)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // A nullable with a value boxes as its underlying type, so the source compiled for int
            // also fits an int? field.
            return el.ValueKind == JsonValueKind.Null ? ConstantSource.Null : Compile(el, underlying, scope, field);
        }
        if (el.ValueKind == JsonValueKind.Null)
        {
            // Settles null for every type before the readers run. An int field given null fails
            // with "expected a number, found null".
            if (type.IsValueType)
            {
                throw scope.Fail(field, $"expected {Expected(type)}, found null");
            }
            return ConstantSource.Null;
        }
        if (type == typeof(string))
        {
            return new ConstantSource(RequireString(el, scope, field, "a string"));
        }
        if (type == typeof(bool))
        {
            return new ConstantSource(RequireBool(el, scope, field));
        }
        if (IsNumber(type))
        {
            return new ConstantSource(Number(el, type, scope, field));
        }
        if (type == typeof(char))
        {
            string s = RequireString(el, scope, field, "a single character");
            // Length counts UTF-16 units, so a character that needs a surrogate pair, such as an
            // emoji, has length 2 and is refused.
            if (s.Length != 1)
            {
                throw scope.Fail(field, $"expected a single character, found \"{s}\"");
            }
            return new ConstantSource(s[0]);
        }
        if (type.IsEnum)
        {
            return new ConstantSource(EnumValue(el, type, scope, field));
        }
        // The vector, colour and mask structs must be tested before IsRecord, which accepts
        // non-primitive structs in general and would demand a JSON object instead of the short
        // forms.
        if (type == typeof(Vector2))
        {
            var v = Floats(el, 2, 2, scope, field, "[x, y]");
            return new ConstantSource(new Vector2(v[0], v[1]));
        }
        if (type == typeof(Vector3))
        {
            return new ConstantSource(Vector3Value(el, scope, field));
        }
        if (type == typeof(Vector4))
        {
            var v = Floats(el, 4, 4, scope, field, "[x, y, z, w]");
            return new ConstantSource(new Vector4(v[0], v[1], v[2], v[3]));
        }
        if (type == typeof(Quaternion))
        {
            // Rotations in data are Euler degrees, as in the object nodes.
            return new ConstantSource(EulerMath.FromEuler(Vector3Value(el, scope, field)));
        }
        if (type == typeof(Color))
        {
            return new ConstantSource(ColorValue(el, scope, field));
        }
        if (type == typeof(LayerMask))
        {
            return new ConstantSource(LayerMaskValue(el, scope, field));
        }
        if (type == typeof(Sprite))
        {
            return Resource<Sprite>(el, scope, field, "sprite", "'atlas#frame'");
        }
        if (type == typeof(AudioClip))
        {
            return Resource<AudioClip>(el, scope, field, "audio clip", "a clip name");
        }
        if (type == typeof(Texture))
        {
            return Resource<Texture>(el, scope, field, "texture", "a texture path");
        }
        if (type == typeof(AnimatorController))
        {
            return Resource<AnimatorController>(el, scope, field, "animator controller", "an animator name");
        }
        if (type == typeof(Template))
        {
            string path = RequireString(el, scope, field, "a template path");
            string message = scope.Describe(field, $"template '{path}' not found");
            // The path is noted in the scope and also kept in the source, and the template itself
            // is not loaded here, so reading this file does not depend on the other one.
            scope.TemplateRefs.Add((path, message));
            return new TemplateRefSource(scope.Resources, path, message);
        }
        if (IsObjectReference(type))
        {
            string path = RequireString(el, scope, field, "an object path");
            // The hierarchy does not exist yet, so only the kind of the value is checked here; the
            // path, wanted type and place for messages are kept for when objects are built.
            return new ObjectRefSource(path, type, scope.Where(field));
        }
        var element = CollectionElement(type, out bool asArray);
        if (element != null)
        {
            return ListOf(el, element, asArray, scope, field);
        }
        if (IsRecord(type))
        {
            return Record(el, type, scope, field);
        }
        // Reached by delegates, abstract classes, plain object, dictionaries and arrays of more
        // than one dimension, among others.
        throw scope.Fail(field, $"fields of type {type.Name} cannot be set from data");
    }

    /// <summary>Layer by name or number, as object nodes and fields give it.</summary>
    public static int LayerValue(JsonElement el, CompileScope scope, string field)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            // A negative result means the name is unknown.
            int l = Layers.NameToLayer(el.GetString()!);
            if (l < 0)
            {
                throw scope.Fail(field, $"unknown layer '{el.GetString()}'");
            }
            return l;
        }
        // TryGetInt32 refuses fractions and numbers beyond int, so those reach the general message
        // below. It also wants plain digits: 3.0 is not taken as layer 3.
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out int n) && n >= 0 && n < Layers.Count)
        {
            return n;
        }
        throw scope.Fail(field, $"expected a layer name or a number 0..{Layers.Count - 1}, found {Found(el)}");
    }

    /// <summary>[x, y, z]; [x, y] is accepted with z = 0, since the game is flat.</summary>
    public static Vector3 Vector3Value(JsonElement el, CompileScope scope, string field)
    {
        var v = Floats(el, 2, 3, scope, field, "[x, y, z]");
        return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
    }

    /// <summary>
    /// An empty string passes; only the JSON kind is checked. Broken text makes GetString throw
    /// InvalidOperationException, which TemplateCompiler.Guard turns into a load failure.
    /// </summary>
    public static string RequireString(JsonElement el, CompileScope scope, string field, string what)
    {
        if (el.ValueKind != JsonValueKind.String)
        {
            throw scope.Fail(field, $"expected {what}, found {Found(el)}");
        }
        return el.GetString()!;
    }

    /// <summary>
    /// No conversion is attempted: 1 and "true" are both refused.
    /// </summary>
    public static bool RequireBool(JsonElement el, CompileScope scope, string field)
    {
        if (el.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            throw scope.Fail(field, $"expected true or false, found {Found(el)}");
        }
        return el.GetBoolean();
    }

    /// <summary>
    /// Words the value for a message. Numbers appear exactly as written in the file, and long
    /// strings are shortened to keep the message on a readable line.
    /// </summary>
    public static string Found(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(el.GetString()!)}\"",
        JsonValueKind.Number => $"the number {el.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => el.GetRawText(),
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";

    private static string Expected(Type type)
    {
        if (IsNumber(type))
        {
            return "a number";
        }
        if (type == typeof(bool))
        {
            return "true or false";
        }
        return $"a {type.Name} value";
    }

    /// <summary>
    /// Compares exact types, so enums do not count as numbers although they are stored as such, and
    /// char is read from a string instead.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(sbyte)
        || t == typeof(decimal);

    /// <summary>
    /// Returns the number boxed as exactly the requested type, since a boxed int cannot be unboxed
    /// as a long or a float.
    /// </summary>
    private static object Number(JsonElement el, Type type, CompileScope scope, string field)
    {
        if (el.ValueKind != JsonValueKind.Number)
        {
            throw scope.Fail(field, $"expected a number, found {Found(el)}");
        }
        if (type == typeof(float))
        {
            double d = el.GetDouble();
            // Read as double first so that the range can be tested before narrowing: 1e39 is a
            // finite double but would turn into infinity as a float. Values too small for a float
            // simply become 0.
            if (double.IsInfinity(d) || Math.Abs(d) > float.MaxValue)
            {
                throw scope.Fail(field, $"the number {el.GetRawText()} is too large");
            }
            return (float)d;
        }
        if (type == typeof(double))
        {
            double d = el.GetDouble();
            if (!double.IsFinite(d))
            {
                throw scope.Fail(field, $"the number {el.GetRawText()} is too large");
            }
            return d;
        }
        if (type == typeof(decimal))
        {
            return el.TryGetDecimal(out decimal m) ? m : throw scope.Fail(field, $"the number {el.GetRawText()} is out of range");
        }
        // Whole-number fields: 3 and 3.0 are fine, 3.5 or an out-of-range value is a data fault.
        decimal value;
        // Decimal holds every long and ulong exactly, where double would start rounding whole
        // numbers above 2^53.
        if (!el.TryGetDecimal(out value) || value != decimal.Truncate(value))
        {
            throw scope.Fail(field, $"expected a whole number, found {el.GetRawText()}");
        }
        try
        {
            // Converting from decimal checks the range: 300 for a byte or -1 for a uint throws
            // OverflowException, reported below with the name of the type.
            return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw scope.Fail(field, $"the number {el.GetRawText()} does not fit a {type.Name}");
        }
    }

    private static object EnumValue(JsonElement el, Type type, CompileScope scope, string field)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            string name = el.GetString()!;
            // Names are compared one by one, case-sensitively, because Enum.Parse alone would also
            // take digits or a comma-separated list as text. A string such as "3" or "A, B" is
            // therefore refused.
            foreach (var n in Enum.GetNames(type))
            {
                if (n == name)
                {
                    return Enum.Parse(type, n);
                }
            }
            throw scope.Fail(field, $"'{name}' is not one of {type.Name}: {string.Join(", ", Enum.GetNames(type))}");
        }
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out long v))
        {
            // A number must be one of the values (or, for flags, a mix of them); anything else is a typo.
            object value;
            try
            {
                value = Enum.ToObject(type, v);
            }
            catch (ArgumentException)
            {
                value = null!;
            }
            // IsDefined knows only the listed values, so an unnamed combination of flags needs the
            // second test. Enums without the Flags attribute get no such allowance.
            if (value != null && (Enum.IsDefined(type, value) || (type.IsDefined(typeof(FlagsAttribute), false) && IsFlagMix(type, v))))
            {
                return value;
            }
            throw scope.Fail(field, $"{v} is not one of {type.Name}: {string.Join(", ", Enum.GetNames(type))}");
        }
        throw scope.Fail(field, $"expected a {type.Name} name, found {Found(el)}");
    }

    private static bool IsFlagMix(Type type, long v)
    {
        long all = 0;
        foreach (var x in Enum.GetValues(type))
        {
            all |= Convert.ToInt64(x, CultureInfo.InvariantCulture);
        }
        // Passes when no bit lies outside the declared values. With 1, 2 and 4 declared the union
        // is 7, so 5 is accepted while 8 leaves a bit over and is refused; 0 has no bits and
        // passes.
        return (v & ~all) == 0;
    }

    /// <summary>
    /// The result has between min and max items, so callers may index the first min of them
    /// unchecked and must test the length before reading further. The shape is only wording for
    /// messages.
    /// </summary>
    private static float[] Floats(JsonElement el, int min, int max, CompileScope scope, string field, string shape)
    {
        if (el.ValueKind != JsonValueKind.Array)
        {
            throw scope.Fail(field, $"expected {shape}, found {Found(el)}");
        }
        int n = el.GetArrayLength();
        if (n < min || n > max)
        {
            throw scope.Fail(field, $"expected {shape}, found {n} values");
        }
        var result = new float[n];
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                throw scope.Fail(field, $"expected {shape} of numbers, found {Found(item)}");
            }
            double d = item.GetDouble();
            // Checked before the cast for the same reason as in Number: an oversized value would
            // become infinity and spread through later arithmetic.
            if (!double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
            {
                throw scope.Fail(field, $"the number {item.GetRawText()} is too large");
            }
            result[i++] = (float)d;
        }
        return result;
    }

    private static Color ColorValue(JsonElement el, CompileScope scope, string field)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            string s = el.GetString()!;
            // The length is tested first, so s[0] exists even for empty text. The hex style allows
            // no sign, spaces or prefix, so what follows '#' must be hex digits alone.
            if (s.Length is 7 or 9 && s[0] == '#'
                && uint.TryParse(s.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint hex))
            {
                if (s.Length == 7)
                {
                    // Moves the six digits up and fills in full alpha: "#336699" becomes
                    // 0x336699FF, which splits into 51, 102, 153 and 255. After this both lengths
                    // share one layout.
                    hex = (hex << 8) | 0xFF;
                }
                return Color.FromBytes((int)(hex >> 24), (int)((hex >> 16) & 0xFF), (int)((hex >> 8) & 0xFF), (int)(hex & 0xFF));
            }
            throw scope.Fail(field, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", found \"{Shorten(s)}\"");
        }
        var v = Floats(el, 3, 4, scope, field, "[r, g, b, a]");
        // The range rule applies to alpha as well when it is given; without it the colour is
        // opaque.
        foreach (float c in v)
        {
            if (c < 0f || c > 1f)
            {
                throw scope.Fail(field, $"colour channels are 0..1, found {c.ToString(CultureInfo.InvariantCulture)}");
            }
        }
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    private static LayerMask LayerMaskValue(JsonElement el, CompileScope scope, string field)
    {
        switch (el.ValueKind)
        {
            case JsonValueKind.Number when el.TryGetInt32(out int bits):
                // A number is the mask itself and not a layer index: 3 selects layers 0 and 1,
                // whereas for LayerValue 3 is one layer.
                return new LayerMask(bits);
            case JsonValueKind.Number when el.TryGetUInt32(out uint ubits):
                // Masks with the top bit set may be written unsigned. 4294967295 does not fit an
                // int, so it is reinterpreted as -1, which has the same 32 bits.
                return new LayerMask(unchecked((int)ubits));
            case JsonValueKind.String:
                return new LayerMask(1 << LayerValue(el, scope, field));
            case JsonValueKind.Array:
                int mask = 0;
                foreach (var item in el.EnumerateArray())
                {
                    // Numbers are refused inside the array, although LayerValue would take them,
                    // because a number elsewhere in this method means a mask.
                    if (item.ValueKind != JsonValueKind.String)
                    {
                        throw scope.Fail(field, $"expected layer names, found {Found(item)}");
                    }
                    // Each name adds one bit: layers 0 and 3 give 1 | 8 = 9. Repeating a name
                    // changes nothing, and an empty array leaves the mask at 0.
                    mask |= 1 << LayerValue(item, scope, field);
                }
                return new LayerMask(mask);
            default:
                throw scope.Fail(field, $"expected an array of layer names or a number, found {Found(el)}");
        }
    }

    /// <summary>
    /// Loads the resource while reading, so instantiating needs no lookup by path. The kind and
    /// shape only word the messages.
    /// </summary>
    private static ValueSource Resource<T>(JsonElement el, CompileScope scope, string field, string kind, string shape)
        where T : class
    {
        string path = RequireString(el, scope, field, $"{shape} ({kind})");
        var r = scope.Resources.Load<T>(path);
        // A missing resource does not fail the file: the constant then holds null and the scope
        // gets a warning, unless WasRefused answers true for the path.
        if (r == null && !scope.Resources.WasRefused(path))
        {
            scope.Warn(field, $"{kind} '{path}' not found");
        }
        return new ConstantSource(r);
    }

    /// <summary>
    /// Interfaces count because a component may implement one. Enumerable interfaces are left out,
    /// otherwise an IList field would be read as an object path before CollectionElement saw it.
    /// </summary>
    private static bool IsObjectReference(Type type) =>
        type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type)
        || (type.IsInterface && !typeof(System.Collections.IEnumerable).IsAssignableFrom(type));

    private static Type? CollectionElement(Type type, out bool asArray)
    {
        asArray = false;
        if (type.IsArray)
        {
            asArray = true;
            // A jagged array works, since int[][] yields int[] and Compile recurses. An array with
            // more dimensions yields null and is refused in the end, because IsRecord rejects
            // enumerables.
            return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        }
        if (!type.IsGenericType)
        {
            return null;
        }
        var def = type.GetGenericTypeDefinition();
        // Matches List<T> itself and interfaces it implements, so one list can fill any of these
        // fields. A class derived from List<T> does not match.
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(ICollection<>)
            || def == typeof(IReadOnlyCollection<>) || def == typeof(IEnumerable<>))
        {
            return type.GetGenericArguments()[0];
        }
        return null;
    }

    private static ValueSource ListOf(JsonElement el, Type element, bool asArray, CompileScope scope, string field)
    {
        if (el.ValueKind != JsonValueKind.Array)
        {
            throw scope.Fail(field, $"expected an array, found {Found(el)}");
        }
        var items = new ValueSource[el.GetArrayLength()];
        int i = 0;
        foreach (var item in el.EnumerateArray())
        {
            // The index goes into the field text, so a fault in one item names that item. Items of
            // nested lists and records are compiled by the same call.
            items[i] = Compile(item, element, scope, $"{field}[{i}]");
            i++;
        }
        // The element type is known only at run time, so the generic source is made by reflection,
        // once per compiled list. Its constructor must keep taking the items and the flag in this
        // order; a mismatch would show up only when a list is read.
        var sourceType = typeof(ListSource<>).MakeGenericType(element);
        return (ValueSource)Activator.CreateInstance(sourceType, items, asArray)!;
    }

    private static bool IsRecord(Type type)
    {
        if (type.IsPrimitive || type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type)
            || type == typeof(object) || type == typeof(Type) || type.IsPointer || type.IsByRefLike)
        {
            return false;
        }
        // Other collections are turned away so that they fail as unsupported instead of being read
        // as an object with their own properties as fields.
        if (typeof(System.Collections.IEnumerable).IsAssignableFrom(type))
        {
            return false;
        }
        // A struct can always be created zeroed, while a class needs a parameterless constructor,
        // which may be non-public.
        return type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    /// <summary>
    /// Only the keys present get a setter; members left out keep what the constructor, or the
    /// struct's default, gives them.
    /// </summary>
    private static ValueSource Record(JsonElement el, Type type, CompileScope scope, string field)
    {
        if (el.ValueKind != JsonValueKind.Object)
        {
            throw scope.Fail(field, $"expected an object with the fields of {type.Name}, found {Found(el)}");
        }
        var setters = new List<MemberSetter>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in el.EnumerateObject())
        {
            setters.Add(Member(prop, type, $"{field}.{prop.Name}", seen, scope, readOnly => readOnly
                ? $"{field}: field '{prop.Name}' of {type.Name} cannot be set"
                : $"{field}: {type.Name} has no field '{prop.Name}'"));
        }
        var array = setters.ToArray();
        if (type.IsValueType)
        {
            if (array.All(static s => s.Value.IsConstant))
            {
                // A struct of plain values is itself a plain value: build it once.
                var box = Activator.CreateInstance(type)!;
                // The setters must work on the boxed struct: a typed local would be copied on each
                // call and the changes lost.
                foreach (var s in array)
                {
                    s.ApplyConstant(box);
                }
                return new ConstantSource(box);
            }
            // At least one member has no fixed value yet, so the setters are kept and the struct
            // cannot be built in advance.
            return new StructSource(type, array);
        }
        // Classes are not built in advance even when all members are constant, because objects
        // sharing one instance would see each other's changes.
        var create = RecordFactory(type) ?? throw scope.Fail(field, $"{type.Name} cannot be created from data");
        return new RecordSource(create, array);
    }

    /// <summary>
    /// One key of a component entry or record object, checked and prepared as the setter of the member
    /// of that name. <paramref name="unsettable"/> words the failure (true: the member is read-only).
    /// </summary>
    public static MemberSetter Member(JsonProperty prop, Type type, string field, HashSet<string> seen, CompileScope scope,
        Func<bool, string> unsettable)
    {
        // The set belongs to one JSON object, so the same key may appear again in another record
        // or component.
        if (!seen.Add(prop.Name))
        {
            throw scope.Fail(field, "given twice");
        }
        // A null result covers both an unknown name and a member that cannot be set; the flag
        // tells them apart, so the caller can word each case.
        var member = MemberSetter.Find(type, prop.Name, out bool readOnly) ?? throw scope.FailPlain(field, unsettable(readOnly));
        // Compiling against the member's declared type closes the recursion, so records and lists
        // can nest in each other.
        var value = Compile(prop.Value, MemberSetter.MemberType(member), scope, field);
        return new MemberSetter(member, value, scope.Where(field));
    }

    private static Func<object>? RecordFactory(Type type)
    {
        // Held during compilation as well, so two threads asking for one type do not both build
        // its delegate.
        lock (RecordFactories)
        {
            if (!RecordFactories.TryGetValue(type, out var f))
            {
                var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
                // Compiling a small "new" expression once makes later creations a plain delegate
                // call instead of a reflection call, and it works for non-public constructors too.
                f = ctor == null ? null : Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(ctor), typeof(object))).Compile();
                RecordFactories[type] = f;
            }
            return f;
        }
    }
}
