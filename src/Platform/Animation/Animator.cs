using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Animation;

/// <summary>
/// Animation state machine: named parameters (bool, float, int, trigger) and layer weights.
/// States, clips and transitions come from its controller data.
/// </summary>
public sealed class Animator : Component
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    private readonly List<float> _layerWeights = new() { 1f };

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public void AddParameter(string name, AnimatorParameterType type)
    {
        _parameters.Add(new AnimatorParameter(name, type));
        _values[name] = 0f;
    }

    public bool GetBool(string name) => _values.TryGetValue(name, out float v) && v != 0f;

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f);

    public float GetFloat(string name) => _values.TryGetValue(name, out float v) ? v : 0f;

    public void SetFloat(string name, float value) => Set(name, value);

    public int GetInteger(string name) => (int)GetFloat(name);

    public void SetInteger(string name, int value) => Set(name, value);

    public void SetTrigger(string name) => Set(name, 1f);

    public void ResetTrigger(string name) => Set(name, 0f);

    public int LayerCount => _layerWeights.Count;

    public float GetLayerWeight(int layer) => layer >= 0 && layer < _layerWeights.Count ? _layerWeights[layer] : 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        while (_layerWeights.Count <= layer)
        {
            _layerWeights.Add(0f);
        }
        _layerWeights[layer] = weight;
    }

    private void Set(string name, float v)
    {
        if (_values.ContainsKey(name))
        {
            _values[name] = v;
        }
    }

    internal void Step(float dt)
    {
    }

    internal override void Attach() => Engine.Rendering.Add(this);

    internal override void Detach() => Engine.Rendering.Remove(this);
}
