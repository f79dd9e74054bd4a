using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Platform.Animation;

/// <summary>
/// Animation state machine: named parameters (bool, float, int, trigger) and layer weights.
/// States, clips and transitions come from its <see cref="Controller"/>; each frame (after the
/// routines, in scaled game time) every layer takes at most one transition, its clip advances,
/// and the highest layer with weight &gt; 0 whose state has frames sets the sprite of the
/// object's <see cref="SpriteRenderer"/>. A disabled animator leaves the sprite to others.
/// Setting a parameter that does not exist with that kind does nothing.
/// </summary>
public sealed class Animator : Component
{
    // A boundary that lands a hair short of a frame change through float sums still counts.
    private const float FrameEpsilon = 1e-4f;

    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _indexByName = new(StringComparer.Ordinal);
    // Doubles hold every int exactly as well as every float.
    private readonly List<double> _values = new();
    private readonly List<float> _layerWeights = new() { 1f };
    private AnimatorController? _controller;
    private LayerPlayback[] _playback = Array.Empty<LayerPlayback>();
    private SpriteRenderer? _renderer;
    // Triggers used up in this step; they are cleared only after every layer has looked, so
    // layers that mirror each other (the player's forms) all react to the same trigger.
    private readonly List<int> _usedTriggers = new();

    /// <summary>
    /// The state machine data. Setting it (templates do, before the creation step) replaces the
    /// parameters with the controller's, with their defaults, and puts every layer in its default state.
    /// </summary>
    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            ApplyController();
        }
    }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>Adds a parameter (code-built animators); a name already present keeps its parameter.</summary>
    public void AddParameter(string name, AnimatorParameterType type)
    {
        if (_indexByName.TryGetValue(name, out int existing))
        {
            if (_parameters[existing].Type != type)
            {
                throw new InvalidOperationException($"Animator parameter '{name}' is already a {_parameters[existing].Type}");
            }
            return;
        }
        _indexByName[name] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, type));
        _values.Add(0d);
    }

    /// <summary>A bool's value, or whether a trigger is waiting to be used.</summary>
    public bool GetBool(string name) =>
        (TryIndex(name, AnimatorParameterType.Bool, out int i) || TryIndex(name, AnimatorParameterType.Trigger, out i)) && _values[i] != 0d;

    public void SetBool(string name, bool value) => Set(name, AnimatorParameterType.Bool, value ? 1d : 0d);

    public float GetFloat(string name) => TryIndex(name, AnimatorParameterType.Float, out int i) ? (float)_values[i] : 0f;

    public void SetFloat(string name, float value) => Set(name, AnimatorParameterType.Float, value);

    public int GetInteger(string name) => TryIndex(name, AnimatorParameterType.Int, out int i) ? (int)_values[i] : 0;

    public void SetInteger(string name, int value) => Set(name, AnimatorParameterType.Int, value);

    /// <summary>Sets a trigger; it stays set until a transition that waits for it fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 1d);

    public void ResetTrigger(string name) => Set(name, AnimatorParameterType.Trigger, 0d);

    public int LayerCount => _layerWeights.Count;

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layerWeights.Count ? _layerWeights[layer] : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (layer < 0 || float.IsNaN(weight))
        {
            return;
        }
        while (_layerWeights.Count <= layer)
        {
            _layerWeights.Add(0f);
        }
        _layerWeights[layer] = weight;
    }

    /// <summary>Name of the layer's current state, or null (no controller, no such layer, or a layer without states).</summary>
    public string? GetCurrentStateName(int layer)
    {
        var state = CurrentState(layer);
        return state?.Name;
    }

    /// <summary>
    /// How much of the current clip has played: 0 at entry, 1 at the end of one pass, growing
    /// by 1 per further pass of a looping clip. A state without a clip counts as played.
    /// </summary>
    public float GetCurrentStateNormalizedTime(int layer)
    {
        var state = CurrentState(layer);
        return state == null ? 0f : NormalizedTime(state, _playback[layer]);
    }

    /// <summary>
    /// Starts a state from its beginning, on the given layer or (layer -1) on the first layer
    /// that has it. False when there is no such state.
    /// </summary>
    public bool Play(string stateName, int layer = -1)
    {
        if (_controller == null)
        {
            return false;
        }
        var layers = _controller.LayerArray;
        for (int l = layer < 0 ? 0 : layer; l < layers.Length; l++)
        {
            int s = layers[l].IndexOfState(stateName);
            if (s >= 0)
            {
                Enter(ref _playback[l], s, fresh: true);
                return true;
            }
            if (layer >= 0)
            {
                break;
            }
        }
        return false;
    }

    internal void Step(float dt)
    {
        var controller = _controller;
        if (controller == null)
        {
            return;
        }
        var layers = controller.LayerArray;
        Sprite? shown = null;
        for (int l = 0; l < layers.Length; l++)
        {
            ref var play = ref _playback[l];
            if (play.State < 0)
            {
                continue;
            }
            var states = layers[l].StateArray;
            if (play.Fresh)
            {
                // Entered outside a step (start, Play): its first frame is shown for a whole frame.
                play.Fresh = false;
            }
            else
            {
                Advance(ref play, states[play.State], dt);
            }
            var next = ChooseTransition(layers[l], play);
            if (next != null)
            {
                ConsumeTriggers(next);
                Enter(ref play, next.DestinationIndex, fresh: false);
            }
            var state = states[play.State];
            if (state.FrameArray.Length > 0 && GetLayerWeight(l) > 0f)
            {
                shown = state.FrameArray[FrameIndex(state, play.Time)];
            }
        }
        for (int i = 0; i < _usedTriggers.Count; i++)
        {
            _values[_usedTriggers[i]] = 0d;
        }
        _usedTriggers.Clear();
        if (shown == null)
        {
            return;
        }
        if (_renderer == null || _renderer.IsDestroyed)
        {
            _renderer = GetComponent<SpriteRenderer>();
        }
        if (_renderer != null)
        {
            _renderer.Sprite = shown;
        }
    }

    internal override bool CanBeReused => true;

    internal override object? CaptureForReuse() =>
        new Playback(_controller, _parameters.Count, _values.ToArray(), _layerWeights.ToArray(), (LayerPlayback[])_playback.Clone());

    internal override void RestoreForReuse(object? state)
    {
        var built = (Playback)state!;
        if (_controller != built.Controller || _parameters.Count != built.ParameterCount || _values.Count != built.Values.Length
            || _layerWeights.Count != built.LayerWeights.Length || _playback.Length != built.Layers.Length)
        {
            // Parameters were added or the controller swapped: start from the built controller afresh.
            Controller = built.Controller;
        }
        else
        {
            for (int i = 0; i < built.Values.Length; i++)
            {
                _values[i] = built.Values[i];
            }
            for (int i = 0; i < built.LayerWeights.Length; i++)
            {
                _layerWeights[i] = built.LayerWeights[i];
            }
            built.Layers.CopyTo(_playback, 0);
        }
        _usedTriggers.Clear();
        _renderer = null;
    }

    internal override void Attach() => Engine.Rendering.Add(this);

    internal override void Detach() => Engine.Rendering.Remove(this);

    private void ApplyController()
    {
        _parameters.Clear();
        _indexByName.Clear();
        _values.Clear();
        _layerWeights.Clear();
        var controller = _controller;
        if (controller == null)
        {
            _layerWeights.Add(1f);
            _playback = Array.Empty<LayerPlayback>();
            return;
        }
        foreach (var p in controller.ParameterArray)
        {
            // The controller's order is kept so its transitions can address parameters by index.
            _indexByName[p.Name] = _parameters.Count;
            _parameters.Add(new AnimatorParameter(p.Name, p.Type));
            _values.Add(p.Type == AnimatorParameterType.Trigger ? 0d : p.DefaultValue);
        }
        // Room for every parameter a step may use up: the first trigger fired in play grows nothing.
        _usedTriggers.EnsureCapacity(_parameters.Count);
        var layers = controller.LayerArray;
        _playback = new LayerPlayback[layers.Length];
        for (int l = 0; l < layers.Length; l++)
        {
            _layerWeights.Add(layers[l].DefaultWeight);
            _playback[l].State = -1;
            if (layers[l].DefaultStateIndex >= 0)
            {
                Enter(ref _playback[l], layers[l].DefaultStateIndex, fresh: true);
            }
        }
    }

    private AnimatorStateTransition? ChooseTransition(AnimatorControllerLayer layer, in LayerPlayback play)
    {
        var state = layer.StateArray[play.State];
        var any = layer.AnyStateArray;
        for (int t = 0; t < any.Length; t++)
        {
            var tr = any[t];
            // A lasting condition ("Die" held true) would otherwise restart its state every frame.
            if (tr.DestinationIndex == play.State && !tr.UsesTrigger)
            {
                continue;
            }
            if (Holds(tr, state, play))
            {
                return tr;
            }
        }
        var own = state.TransitionArray;
        for (int t = 0; t < own.Length; t++)
        {
            if (Holds(own[t], state, play))
            {
                return own[t];
            }
        }
        return null;
    }

    private bool Holds(AnimatorStateTransition tr, AnimatorState current, in LayerPlayback play)
    {
        if (tr.HasExitTime && NormalizedTime(current, play) < tr.ExitTime - FrameEpsilon)
        {
            return false;
        }
        var conditions = tr.ConditionArray;
        var indices = tr.ParameterIndices;
        for (int c = 0; c < conditions.Length; c++)
        {
            double v = _values[indices[c]];
            double threshold = conditions[c].Threshold;
            bool ok = conditions[c].Mode switch
            {
                AnimatorConditionMode.If => v != 0d,
                AnimatorConditionMode.IfNot => v == 0d,
                AnimatorConditionMode.Greater => v > threshold,
                AnimatorConditionMode.Less => v < threshold,
                AnimatorConditionMode.Equals => v == threshold,
                AnimatorConditionMode.NotEqual => v != threshold,
                _ => false,
            };
            if (!ok)
            {
                return false;
            }
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorStateTransition tr)
    {
        if (!tr.UsesTrigger)
        {
            return;
        }
        var consumes = tr.ConsumesTrigger;
        for (int c = 0; c < consumes.Length; c++)
        {
            if (consumes[c] && !_usedTriggers.Contains(tr.ParameterIndices[c]))
            {
                _usedTriggers.Add(tr.ParameterIndices[c]);
            }
        }
    }

    private static void Enter(ref LayerPlayback play, int state, bool fresh)
    {
        play.State = state;
        play.Time = 0f;
        play.Loops = 0;
        play.Fresh = fresh;
    }

    private static void Advance(ref LayerPlayback play, AnimatorState state, float dt)
    {
        float duration = state.Duration;
        if (duration <= 0f || dt <= 0f)
        {
            return;
        }
        float t = play.Time + dt;
        if (!state.Loop)
        {
            play.Time = MathF.Min(t, duration);
            return;
        }
        float edge = duration - FrameEpsilon / state.Fps;
        if (t >= edge)
        {
            // Wrapping keeps the clock small, so hours of looping lose no precision.
            int passes = Math.Max(1, (int)((t + FrameEpsilon / state.Fps) / duration));
            play.Loops += passes;
            t = MathF.Max(0f, t - passes * duration);
        }
        play.Time = t;
    }

    private static float NormalizedTime(AnimatorState state, in LayerPlayback play) =>
        state.Duration <= 0f ? 1f : play.Loops + play.Time / state.Duration;

    private static int FrameIndex(AnimatorState state, float time)
    {
        int n = state.FrameArray.Length;
        if (n <= 1 || state.Fps <= 0f)
        {
            return 0;
        }
        int i = (int)(time * state.Fps + FrameEpsilon);
        return state.Loop ? i % n : Math.Min(i, n - 1);
    }

    private AnimatorState? CurrentState(int layer)
    {
        if (_controller == null || layer < 0 || layer >= _playback.Length || _playback[layer].State < 0)
        {
            return null;
        }
        return _controller.LayerArray[layer].StateArray[_playback[layer].State];
    }

    private bool TryIndex(string? name, AnimatorParameterType type, out int index)
    {
        index = -1;
        return name != null && _indexByName.TryGetValue(name, out index) && _parameters[index].Type == type;
    }

    private void Set(string name, AnimatorParameterType type, double value)
    {
        if (TryIndex(name, type, out int i))
        {
            _values[i] = value;
        }
    }

    private struct LayerPlayback
    {
        public int State;
        public float Time;
        public int Loops;
        public bool Fresh;
    }

    private sealed record Playback(AnimatorController? Controller, int ParameterCount, double[] Values, float[] LayerWeights, LayerPlayback[] Layers);
}
