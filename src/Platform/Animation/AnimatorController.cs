using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Platform.Animation;

/// <summary>
/// The data of an animation state machine: parameters and layers of states and transitions.
/// Shared, never changed after it is built; every <see cref="Animator"/> using it keeps its own
/// parameter values and current states. Made from a controller file (<see cref="FromJson"/>) or
/// in code (<see cref="AnimatorControllerBuilder"/>).
/// </summary>
public sealed class AnimatorController
{
    internal AnimatorController(string name, AnimatorControllerParameter[] parameters, AnimatorControllerLayer[] layers)
    {
        Name = name;
        ParameterArray = parameters;
        LayerArray = layers;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters => ParameterArray;

    public IReadOnlyList<AnimatorControllerLayer> Layers => LayerArray;

    internal AnimatorControllerParameter[] ParameterArray { get; }

    internal AnimatorControllerLayer[] LayerArray { get; }

    /// <summary>
    /// Reads a controller file. <paramref name="sourceName"/> names the file in error messages and,
    /// without its folder and extension, becomes the controller's name; <paramref name="spriteLookup"/>
    /// turns "atlas#frame" into a sprite (null when there is none).
    /// Throws a <see cref="FormatException"/> naming the source and the faulty item.
    /// </summary>
    public static AnimatorController FromJson(string json, string sourceName, Func<string, Sprite?> spriteLookup) =>
        AnimatorControllerJson.Parse(json, sourceName, spriteLookup);

    public int IndexOfLayer(string name)
    {
        for (int i = 0; i < LayerArray.Length; i++)
        {
            if (LayerArray[i].Name == name)
            {
                return i;
            }
        }
        return -1;
    }

    public override string ToString() => Name;
}
