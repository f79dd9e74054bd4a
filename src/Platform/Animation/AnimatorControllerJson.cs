/*
 * Turns controller JSON into calls on an AnimatorControllerBuilder and returns what its Build
 * produces. Parse opens the document and hands the root to a Reader, which walks parameters, then
 * layers with their states and transitions. The reader checks the shape of the file, such as value
 * kinds, unknown keys and sprite names, while Build checks what depends on several items, such as
 * duplicate names or unknown states. Both report a FormatException that starts with the source
 * name. JSON elements are used only while the document is open; the controller keeps none of them.
 */
using System.Text.Json;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Platform.Animation;

/// <summary>
/// Reader of controller files. Strict on purpose: an unknown key is almost always a typo
/// ("treshold") that would otherwise silently change how a character animates.
/// </summary>
internal static class AnimatorControllerJson
{
    /// <summary>
    /// Lets hand-edited files contain comments and trailing commas, which the parser rejects by
    /// default.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// A null lookup is a caller's mistake and gives an ArgumentNullException, unlike faults in the
    /// file.
    /// </summary>
    public static AnimatorController Parse(string json, string sourceName, Func<string, Sprite?> spriteLookup)
    {
        ArgumentNullException.ThrowIfNull(spriteLookup);
        JsonDocument doc;
        try
        {
            // Null text becomes empty text, which is not valid JSON, so it ends as the same
            // FormatException as a broken file.
            doc = JsonDocument.Parse(json ?? "", Options);
        }
        catch (JsonException e)
        {
            throw new FormatException($"{sourceName}: not valid JSON: {e.Message}", e);
        }
        // The document is disposed on leaving this block, so the whole read, including Build, has
        // to finish inside it.
        using (doc)
        {
            var reader = new Reader(sourceName, spriteLookup);
            return reader.Read(doc.RootElement);
        }
    }

    /// <summary>
    /// Carries the source name and sprite lookup through one read, so the methods need pass only
    /// the element and its location text.
    /// </summary>
    private sealed class Reader
    {
        private readonly string _source;
        private readonly Func<string, Sprite?> _spriteLookup;

        public Reader(string source, Func<string, Sprite?> spriteLookup)
        {
            _source = source;
            _spriteLookup = spriteLookup;
        }

        public AnimatorController Read(JsonElement root)
        {
            // The kind check comes before any key access, because looking up or listing keys on a
            // non-object throws an InvalidOperationException that does not name the file.
            RequireObject(root, "the file");
            CheckKeys(root, "the file", "parameters", "layers");
            var builder = new AnimatorControllerBuilder(ControllerName(_source), _source);
            // Counts items for messages about those whose name is not known yet.
            int i = 0;
            foreach (var p in Array(root, "parameters", "the file"))
            {
                ReadParameter(builder, p, $"parameter {i++}");
            }
            i = 0;
            foreach (var l in Array(root, "layers", "the file"))
            {
                ReadLayer(builder, l, i++);
            }
            return builder.Build();
        }

        private void ReadParameter(AnimatorControllerBuilder builder, JsonElement p, string where)
        {
            RequireObject(p, where);
            // From here on messages use the name instead of the position. An empty name passes
            // this check and is rejected by Build.
            string name = RequiredString(p, "name", where);
            where = $"parameter '{name}'";
            CheckKeys(p, where, "name", "type", "default");
            string typeText = RequiredString(p, "type", where);
            if (!TryParseName(typeText, out AnimatorParameterType type))
            {
                throw Fail($"{where}: unknown type '{typeText}' (Bool, Float, Int or Trigger)");
            }
            float value = 0f;
            if (p.TryGetProperty("default", out var d))
            {
                // The JSON kind must match the type: true becomes 1 for a Bool, but a Bool given
                // as 1 fails, as does an Int given as 2.5. A Trigger matches no arm, so giving it
                // a default at all is an error.
                value = type switch
                {
                    AnimatorParameterType.Bool when d.ValueKind is JsonValueKind.True or JsonValueKind.False => d.GetBoolean() ? 1f : 0f,
                    AnimatorParameterType.Float when d.ValueKind == JsonValueKind.Number => d.GetSingle(),
                    AnimatorParameterType.Int when d.ValueKind == JsonValueKind.Number && d.TryGetInt32(out int n) => n,
                    _ => throw Fail($"{where}: default {d.GetRawText()} does not fit a {type}"),
                };
            }
            builder.AddParameter(name, type, value);
        }

        private void ReadLayer(AnimatorControllerBuilder builder, JsonElement l, int index)
        {
            string where = $"layer {index}";
            RequireObject(l, where);
            string name = RequiredString(l, "name", where);
            where = $"layer '{name}'";
            CheckKeys(l, where, "name", "weight", "defaultState", "states", "transitions");
            // An absent weight stays null, so the builder picks 1 for the first layer and 0 for
            // later ones. An explicit null is refused by Number.
            float? weight = l.TryGetProperty("weight", out _) ? Number(l, "weight", where) : null;
            string? defaultState = OptionalString(l, "defaultState", where);
            // Must come before the states and transitions are read, because the builder attaches
            // those to the last added layer.
            builder.AddLayer(name, weight, defaultState);
            int i = 0;
            foreach (var s in Array(l, "states", where))
            {
                ReadState(builder, s, where, i++);
            }
            i = 0;
            foreach (var t in Array(l, "transitions", where))
            {
                ReadTransition(builder, t, where, i++);
            }
        }

        private void ReadState(AnimatorControllerBuilder builder, JsonElement s, string layerWhere, int index)
        {
            string where = $"{layerWhere}, state {index}";
            RequireObject(s, where);
            string name = RequiredString(s, "name", where);
            where = $"{layerWhere}, state '{name}'";
            CheckKeys(s, where, "name", "frames", "fps", "loop");
            // Frames keep the order of the file. A missing or empty list gives a state without
            // frames.
            var frames = new List<Sprite>();
            foreach (var f in Array(s, "frames", where))
            {
                if (f.ValueKind != JsonValueKind.String)
                {
                    throw Fail($"{where}: frame {f.GetRawText()} is not a sprite name");
                }
                string frameName = f.GetString()!;
                // The lookup signals an unknown sprite with null; stopping here allows the message
                // to name the sprite, which Build could not do.
                var sprite = _spriteLookup(frameName) ?? throw Fail($"{where}: unknown sprite '{frameName}'");
                frames.Add(sprite);
            }
            float fps = s.TryGetProperty("fps", out _) ? Number(s, "fps", where) : AnimatorControllerBuilder.DefaultFps;
            // Loops unless the file says false; Bool runs only when the key is present.
            bool loop = !s.TryGetProperty("loop", out _) || Bool(s, "loop", where);
            builder.AddState(name, fps, loop, frames.ToArray());
        }

        private void ReadTransition(AnimatorControllerBuilder builder, JsonElement t, string layerWhere, int index)
        {
            string where = $"{layerWhere}, transition {index}";
            RequireObject(t, where);
            string from = RequiredString(t, "from", where);
            string to = RequiredString(t, "to", where);
            where = $"{layerWhere}, transition '{from}' -> '{to}'";
            CheckKeys(t, where, "from", "to", "conditions", "exitTime", "hasExitTime");
            // The two keys work together: "exitTime": 0.5 alone switches waiting on at 0.5,
            // "hasExitTime": true alone waits until 1, and "hasExitTime": false wins over a given
            // exitTime. With neither key there is no waiting.
            bool hasExitTimeKey = t.TryGetProperty("exitTime", out _);
            float exitTime = hasExitTimeKey ? Number(t, "exitTime", where) : 1f;
            bool hasExitTime = t.TryGetProperty("hasExitTime", out _) ? Bool(t, "hasExitTime", where) : hasExitTimeKey;
            var conditions = new List<AnimatorCondition>();
            int i = 0;
            foreach (var c in Array(t, "conditions", where))
            {
                conditions.Add(ReadCondition(c, $"{where}, condition {i++}"));
            }
            // An empty condition list is passed on as it is; Build rejects it when the transition
            // has no exit time either.
            builder.AddTransition(from, to, conditions.ToArray(), hasExitTime, exitTime);
        }

        private AnimatorCondition ReadCondition(JsonElement c, string where)
        {
            RequireObject(c, where);
            CheckKeys(c, where, "parameter", "mode", "threshold");
            string parameter = RequiredString(c, "parameter", where);
            string modeText = RequiredString(c, "mode", where);
            if (!TryParseName(modeText, out AnimatorConditionMode mode))
            {
                throw Fail($"{where}: unknown mode '{modeText}' (If, IfNot, Greater, Less, Equals or NotEqual)");
            }
            // Comparisons need an explicit threshold, so that a forgotten one does not quietly
            // compare with 0. If and IfNot may leave it out.
            bool compares = mode is not (AnimatorConditionMode.If or AnimatorConditionMode.IfNot);
            if (compares && !c.TryGetProperty("threshold", out _))
            {
                throw Fail($"{where}: mode {mode} on '{parameter}' needs a threshold");
            }
            // A threshold given with If or IfNot must still be a valid number.
            float threshold = c.TryGetProperty("threshold", out _) ? Number(c, "threshold", where) : 0f;
            return new AnimatorCondition(parameter, mode, threshold);
        }

        /// <summary>
        /// "anim/player.json" gives "player"; a source such as ".json" has nothing before its
        /// extension, so it is used whole.
        /// </summary>
        private static string ControllerName(string source)
        {
            string name = Path.GetFileNameWithoutExtension(source);
            return name.Length > 0 ? name : source;
        }

        /// <summary>Exact, case-sensitive enum names only: "1" or "bool" in a file is a mistake, not a value.</summary>
        private static bool TryParseName<T>(string text, out T value) where T : struct, Enum
        {
            // Compares with the member names themselves, since Enum.TryParse would also accept
            // numbers.
            foreach (var v in Enum.GetValues<T>())
            {
                if (v.ToString() == text)
                {
                    value = v;
                    return true;
                }
            }
            // The default can equal a real member, so callers must rely on the returned false and
            // not on the value.
            value = default;
            return false;
        }

        private void RequireObject(JsonElement e, string where)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                throw Fail($"{where} must be a JSON object, not {e.ValueKind}");
            }
        }

        /// <summary>
        /// Names are compared exactly, so "Name" is unknown where "name" is allowed. The full
        /// System.Array is needed because this class has its own method called Array.
        /// </summary>
        private void CheckKeys(JsonElement obj, string where, params string[] allowed)
        {
            foreach (var p in obj.EnumerateObject())
            {
                if (System.Array.IndexOf(allowed, p.Name) < 0)
                {
                    throw Fail($"{where}: unknown key '{p.Name}'");
                }
            }
        }

        /// <summary>
        /// A missing key and an explicit null both count as an empty list. There is no yield here,
        /// so the kind check runs at the call and not at the first step of the loop.
        /// </summary>
        private IEnumerable<JsonElement> Array(JsonElement obj, string key, string where)
        {
            if (!obj.TryGetProperty(key, out var a) || a.ValueKind == JsonValueKind.Null)
            {
                return System.Array.Empty<JsonElement>();
            }
            if (a.ValueKind != JsonValueKind.Array)
            {
                throw Fail($"{where}: '{key}' must be an array");
            }
            return a.EnumerateArray();
        }

        /// <summary>
        /// Null counts as missing, but an empty string is accepted.
        /// </summary>
        private string RequiredString(JsonElement obj, string key, string where) =>
            OptionalString(obj, key, where) ?? throw Fail($"{where}: '{key}' is missing");

        /// <summary>
        /// Returns null for a missing key or a JSON null; a value of another kind is an error and
        /// is not converted.
        /// </summary>
        private string? OptionalString(JsonElement obj, string key, string where)
        {
            if (!obj.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            if (v.ValueKind != JsonValueKind.String)
            {
                throw Fail($"{where}: '{key}' must be a string, not {v.GetRawText()}");
            }
            return v.GetString();
        }

        /// <summary>
        /// Call only after testing that the key exists, because GetProperty throws a
        /// KeyNotFoundException otherwise.
        /// </summary>
        private float Number(JsonElement obj, string key, string where)
        {
            var v = obj.GetProperty(key);
            // The kind is tested first because TryGetSingle throws on non-numbers; the last two
            // tests refuse values beyond the float range, such as 1e39.
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out float f) || !float.IsFinite(f))
            {
                throw Fail($"{where}: '{key}' must be a number, not {v.GetRawText()}");
            }
            return f;
        }

        /// <summary>
        /// Needs the key to be present, as Number does. Only JSON true and false pass, not 0, 1 or
        /// "true".
        /// </summary>
        private bool Bool(JsonElement obj, string key, string where)
        {
            var v = obj.GetProperty(key);
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                throw Fail($"{where}: '{key}' must be true or false, not {v.GetRawText()}");
            }
            return v.GetBoolean();
        }

        /// <summary>
        /// Uses the same "source: fault" form as the builder, so messages look alike whichever side
        /// finds the fault.
        /// </summary>
        private FormatException Fail(string what) => new($"{_source}: {what}");
    }
}
