using System.Numerics;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Tests.Platform;

/// <summary>An engine with one object carrying a sprite renderer and an animator, stepped headless.</summary>
internal sealed class AnimatorTestRig
{
    private static readonly Texture Sheet = new("sprites/test.png", 256, 256);
    private static readonly Dictionary<string, Sprite> Sprites = new(StringComparer.Ordinal);

    public AnimatorTestRig(AnimatorController controller, float frameTime = 0.1f)
    {
        Engine = new Engine(new EngineOptions { LogToConsole = false, RandomSeed = 1 });
        Runner = new HeadlessRunner(Engine, frameTime);
        Object = Engine.CreateObject("animated");
        Renderer = Object.AddComponent<SpriteRenderer>();
        Animator = Object.AddComponent<Animator>();
        Animator.Controller = controller;
    }

    public Engine Engine { get; }

    public HeadlessRunner Runner { get; }

    public SceneObject Object { get; }

    public SpriteRenderer Renderer { get; }

    public Animator Animator { get; }

    public string? SpriteName => Renderer.Sprite?.Name;

    public string? State(int layer = 0) => Animator.GetCurrentStateName(layer);

    /// <summary>Steps one frame at a time and records the sprite shown after each.</summary>
    public string?[] Record(int frames)
    {
        var seen = new string?[frames];
        for (int i = 0; i < frames; i++)
        {
            Runner.Step();
            seen[i] = SpriteName;
        }
        return seen;
    }

    /// <summary>The same sprite instance for the same name, like an atlas lookup.</summary>
    public static Sprite S(string name)
    {
        lock (Sprites)
        {
            if (!Sprites.TryGetValue(name, out var s))
            {
                s = new Sprite(name, Sheet, 0, 0, 16, 16, new Vector2(0.5f, 0.5f), 16);
                Sprites[name] = s;
            }
            return s;
        }
    }

    public static Sprite[] Frames(params string[] names) => names.Select(S).ToArray();

    /// <summary>Sprite lookup for controller files: names starting with "missing" do not exist.</summary>
    public static Sprite? Lookup(string name) => name.StartsWith("missing", StringComparison.Ordinal) ? null : S(name);
}
