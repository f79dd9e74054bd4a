/*
 * Records parameter, layer, state and transition definitions in lists, then turns them into the
 * arrays of a controller. The add methods store what they get and return the builder for chaining,
 * so bad input surfaces only in Build. Build checks the parameters first, then passes each layer
 * to BuildLayer, which creates the states before the transitions so that BuildTransition can
 * resolve names to array indices. The order of calls matters for layers: states and transitions
 * land in whichever layer was added last.
 */
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Platform.Animation;

/// <summary>
/// Builds an <see cref="AnimatorController"/> in code (tests, tools, generated objects). States and
/// transitions go to the last added layer; a state added before any layer creates a "Base" layer.
/// <see cref="Build"/> checks everything and throws a <see cref="FormatException"/> naming the
/// controller and the faulty item, the same way a controller file is checked.
/// </summary>
public sealed class AnimatorControllerBuilder
{
    /// <summary>Frame rate of a state that does not give one.</summary>
    public const float DefaultFps = 12f;

    private readonly string _name;
    /// <summary>
    /// Prefix of error messages; the controller file reader passes the file here, while the public
    /// constructor reuses the controller name.
    /// </summary>
    private readonly string _source;
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<LayerDef> _layers = new();

    public AnimatorControllerBuilder(string name)
        : this(name, name)
    {
    }

    internal AnimatorControllerBuilder(string name, string source)
    {
        _name = name;
        _source = source;
    }

    public AnimatorControllerBuilder AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        _parameters.Add(new AnimatorControllerParameter(name, type, defaultValue));
        return this;
    }

    /// <summary>Adds a layer; without a weight the first layer gets 1 and later ones 0 (switched on by code).</summary>
    public AnimatorControllerBuilder AddLayer(string name, float? weight = null, string? defaultState = null)
    {
        // The count is read before the new layer goes in, so 0 means this is the first layer. A
        // "Base" layer created by an earlier AddState counts too, and a layer added after it
        // defaults to weight 0.
        _layers.Add(new LayerDef(name, weight ?? (_layers.Count == 0 ? 1f : 0f), defaultState));
        return this;
    }

    public AnimatorControllerBuilder AddState(string name, params Sprite[] frames) => AddState(name, DefaultFps, true, frames);

    public AnimatorControllerBuilder AddState(string name, float fps, bool loop, params Sprite[] frames)
    {
        // Keeps the caller's array itself; it is copied only in Build, so changes made to it
        // before then show up in the controller.
        CurrentLayer().States.Add(new StateDef(name, frames, fps, loop));
        return this;
    }

    /// <summary>A transition taken as soon as all conditions hold. <paramref name="from"/> may be "*" (any state).</summary>
    public AnimatorControllerBuilder AddTransition(string from, string to, params AnimatorCondition[] conditions) =>
        AddTransition(from, to, conditions, false, 1f);

    /// <summary>A transition that also waits until <paramref name="exitTime"/> of the current clip has played.</summary>
    public AnimatorControllerBuilder AddTransitionWithExitTime(string from, string to, float exitTime, params AnimatorCondition[] conditions) =>
        AddTransition(from, to, conditions, true, exitTime);

    /// <summary>
    /// Common end of both public transition methods and of the file reader. The exit time is stored
    /// even when hasExitTime is false, and BuildTransition then ignores it.
    /// </summary>
    internal AnimatorControllerBuilder AddTransition(string from, string to, AnimatorCondition[] conditions, bool hasExitTime, float exitTime)
    {
        CurrentLayer().Transitions.Add(new TransitionDef(from, to, conditions, hasExitTime, exitTime));
        return this;
    }

    public AnimatorController Build()
    {
        // Parameters come first because the conditions in every layer are resolved to indices into
        // this array.
        var parameters = BuildParameters();
        var layers = new AnimatorControllerLayer[_layers.Count];
        var layerNames = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < _layers.Count; i++)
        {
            var def = _layers[i];
            if (string.IsNullOrEmpty(def.Name))
            {
                throw Fail($"layer {i} has no name");
            }
            if (!layerNames.Add(def.Name))
            {
                throw Fail($"layer '{def.Name}' is declared twice");
            }
            // NaN < 0 is false, so the finite test is what rejects NaN; weights above 1 are
            // accepted.
            if (!float.IsFinite(def.Weight) || def.Weight < 0f)
            {
                throw Fail($"layer '{def.Name}': weight {def.Weight} is not a number >= 0");
            }
            layers[i] = BuildLayer(def, parameters);
        }
        return new AnimatorController(_name, parameters, layers);
    }

    /// <summary>
    /// Returns the parameters in the order they were added; that order defines the indices stored
    /// in transitions.
    /// </summary>
    private AnimatorControllerParameter[] BuildParameters()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in _parameters)
        {
            if (string.IsNullOrEmpty(p.Name))
            {
                throw Fail("a parameter has no name");
            }
            if (!names.Add(p.Name))
            {
                throw Fail($"parameter '{p.Name}' is declared twice");
            }
            // Catches numbers cast to the enum, which the last arm of the switch below would
            // otherwise accept with a default of 0.
            if (!Enum.IsDefined(p.Type))
            {
                throw Fail($"parameter '{p.Name}' has an unknown type {(int)p.Type}");
            }
            // Defaults are floats for all types, so each type limits the range: an Int of 3 passes
            // but 2.5 rounds to 2 and fails, a Bool is exactly 0 or 1, and a Trigger must start at
            // 0.
            bool valid = p.Type switch
            {
                AnimatorParameterType.Float => float.IsFinite(p.DefaultValue),
                AnimatorParameterType.Int => float.IsFinite(p.DefaultValue) && MathF.Round(p.DefaultValue) == p.DefaultValue,
                AnimatorParameterType.Bool => p.DefaultValue is 0f or 1f,
                _ => p.DefaultValue == 0f,
            };
            if (!valid)
            {
                throw Fail($"parameter '{p.Name}': default {p.DefaultValue} does not fit a {p.Type}");
            }
        }
        return _parameters.ToArray();
    }

    /// <summary>
    /// Creates the states, picks the default one, then sorts the resolved transitions into
    /// any-state and per-state lists. Transitions may name states added after them, because all
    /// states exist by the time transitions are resolved.
    /// </summary>
    private AnimatorControllerLayer BuildLayer(LayerDef def, AnimatorControllerParameter[] parameters)
    {
        string where = $"layer '{def.Name}'";
        var states = new AnimatorState[def.States.Count];
        for (int s = 0; s < states.Length; s++)
        {
            var sd = def.States[s];
            // "*" is reserved for transitions from any state, so a state with that name could not
            // be told apart as a source.
            if (string.IsNullOrEmpty(sd.Name) || sd.Name == AnimatorStateTransition.AnyState)
            {
                throw Fail($"{where}: state {s} needs a name other than \"\" or \"*\"");
            }
            // Compares with the states already built, so the second of two equal names is the one
            // reported. Names need to be unique only within their layer.
            for (int k = 0; k < s; k++)
            {
                if (states[k].Name == sd.Name)
                {
                    throw Fail($"{where}: state '{sd.Name}' is declared twice");
                }
            }
            if (!float.IsFinite(sd.Fps) || sd.Fps < 0f)
            {
                throw Fail($"{where}, state '{sd.Name}': fps {sd.Fps} is not a number >= 0");
            }
            // A null frame array counts as empty, and a state without frames is allowed.
            var frames = sd.Frames ?? Array.Empty<Sprite>();
            for (int f = 0; f < frames.Length; f++)
            {
                if (frames[f] == null)
                {
                    throw Fail($"{where}, state '{sd.Name}': frame {f} is missing");
                }
            }
            // The copy keeps later changes to the caller's array out of the shared controller.
            states[s] = new AnimatorState(sd.Name, (Sprite[])frames.Clone(), sd.Fps, sd.Loop);
        }

        // Without a named default the first added state is used; -1 marks a layer with no states.
        int defaultIndex = states.Length > 0 ? 0 : -1;
        if (def.DefaultState != null)
        {
            defaultIndex = Array.FindIndex(states, st => st.Name == def.DefaultState);
            if (defaultIndex < 0)
            {
                throw Fail($"{where}: default state '{def.DefaultState}' is not a state of the layer");
            }
        }

        var anyState = new List<AnimatorStateTransition>();
        // Entries stay null for states with no outgoing transitions, and those states keep the
        // TransitionArray they were created with.
        var perState = new List<AnimatorStateTransition>[states.Length];
        foreach (var td in def.Transitions)
        {
            var t = BuildTransition(where, td, states, parameters);
            if (t.IsFromAnyState)
            {
                anyState.Add(t);
            }
            else
            {
                // Cannot be -1 here: BuildTransition has already thrown if the source is neither
                // "*" nor a known state. Appending keeps transitions in the order they were added.
                int from = Array.FindIndex(states, st => st.Name == td.From);
                (perState[from] ??= new()).Add(t);
            }
        }
        for (int s = 0; s < states.Length; s++)
        {
            if (perState[s] != null)
            {
                states[s].TransitionArray = perState[s].ToArray();
            }
        }
        return new AnimatorControllerLayer(def.Name, def.Weight, defaultIndex, states, anyState.ToArray());
    }

    /// <summary>
    /// Checks one transition against the layer's states and the controller's parameters, and
    /// replaces the target and parameter names with indices.
    /// </summary>
    private AnimatorStateTransition BuildTransition(string layerWhere, TransitionDef td, AnimatorState[] states,
        AnimatorControllerParameter[] parameters)
    {
        string where = $"{layerWhere}, transition '{td.From}' -> '{td.To}'";
        if (td.From != AnimatorStateTransition.AnyState && Array.FindIndex(states, st => st.Name == td.From) < 0)
        {
            throw Fail($"{where}: unknown state '{td.From}'");
        }
        // The target must be a real state; "*" fails here because no state may have that name.
        int to = Array.FindIndex(states, st => st.Name == td.To);
        if (to < 0)
        {
            throw Fail($"{where}: unknown state '{td.To}'");
        }
        // An unused exit time is not checked, since 0 is stored in its place below.
        if (td.HasExitTime && (!float.IsFinite(td.ExitTime) || td.ExitTime < 0f))
        {
            throw Fail($"{where}: exit time {td.ExitTime} is not a number >= 0");
        }
        var conditions = td.Conditions ?? Array.Empty<AnimatorCondition>();
        if (conditions.Length == 0 && !td.HasExitTime)
        {
            throw Fail($"{where}: has neither conditions nor an exit time, so it would fire on every frame");
        }
        // Both arrays run parallel to conditions: entry c holds the parameter index of condition c
        // and whether passing it uses up a trigger.
        var indices = new int[conditions.Length];
        var consumes = new bool[conditions.Length];
        for (int c = 0; c < conditions.Length; c++)
        {
            var cond = conditions[c];
            // For parameters speed, jump and a condition on jump, p is 1.
            int p = Array.FindIndex(parameters, x => x.Name == cond.Parameter);
            if (p < 0)
            {
                throw Fail($"{where}: unknown parameter '{cond.Parameter}'");
            }
            var type = parameters[p].Type;
            bool isSwitch = type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger;
            // Bools and triggers accept only If and IfNot, floats and ints only the comparisons;
            // an undefined mode value fits nothing.
            bool fits = cond.Mode switch
            {
                AnimatorConditionMode.If or AnimatorConditionMode.IfNot => isSwitch,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less
                    or AnimatorConditionMode.Equals or AnimatorConditionMode.NotEqual => !isSwitch,
                _ => false,
            };
            if (!fits)
            {
                throw Fail($"{where}: mode {cond.Mode} cannot test the {type} parameter '{cond.Parameter}'");
            }
            // Checked for If and IfNot as well, although they have no use for a threshold.
            if (!float.IsFinite(cond.Threshold))
            {
                throw Fail($"{where}: threshold of '{cond.Parameter}' is not a number");
            }
            indices[c] = p;
            // Only If on a trigger consumes it; IfNot passes while the trigger is unset, so there
            // is nothing to use up.
            consumes[c] = type == AnimatorParameterType.Trigger && cond.Mode == AnimatorConditionMode.If;
        }
        return new AnimatorStateTransition(td.From, td.To, to, (AnimatorCondition[])conditions.Clone(), indices, consumes,
            td.HasExitTime, td.HasExitTime ? td.ExitTime : 0f);
    }

    /// <summary>
    /// Gives the layer that new states and transitions belong to, creating "Base" with weight 1
    /// when there is none yet.
    /// </summary>
    private LayerDef CurrentLayer()
    {
        if (_layers.Count == 0)
        {
            AddLayer("Base");
        }
        return _layers[^1];
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write throw Fail(...) and the
    /// compiler sees that the path ends there.
    /// </summary>
    private FormatException Fail(string what) => new($"{_source}: {what}");

    /// <summary>
    /// A layer as recorded, before any check; its two lists keep growing until another layer is
    /// added.
    /// </summary>
    private sealed record LayerDef(string Name, float Weight, string? DefaultState)
    {
        public List<StateDef> States { get; } = new();

        public List<TransitionDef> Transitions { get; } = new();
    }

    private sealed record StateDef(string Name, Sprite[] Frames, float Fps, bool Loop);

    private sealed record TransitionDef(string From, string To, AnimatorCondition[] Conditions, bool HasExitTime, float ExitTime);
}
