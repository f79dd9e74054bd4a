#pragma warning disable CS0649 // fields are written by the template loader through reflection
using System.Numerics;
using MarblePeakRun.Platform.Animation;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Tests.Platform;

// Components that templates in the content tests name by type. Their names are unique on purpose:
// the lookup is by simple class name across all of our assemblies.

internal enum TplMode
{
    Idle,
    Walk,
    Fly,
}

/// <summary>A plain parameters record, like a controller's tuning values.</summary>
internal sealed class TplParams
{
    public float Gravity = -25f;

    public float MaxSpeed = 8f;

    public List<int> Steps = new();

    public TplMode Mode { get; set; } = TplMode.Idle;
}

internal struct TplPoint
{
    public int X;

    public int Y;
}

/// <summary>One field of every kind the data can set.</summary>
internal sealed class TplAllKinds : Behaviour
{
    public int Count;
    public float Speed;
    public double Ratio;
    public bool Flag;
    public string? Label = "default";
    public long Big;
    public Vector2 V2;
    public Vector3 V3;
    public Color Tint;
    public Color HexTint;
    public Color HexTintAlpha;
    public TplMode Mode;
    public TplMode ModeByNumber;
    public LayerMask Mask;
    public LayerMask MaskBits;
    public List<int> Numbers = new();
    public int[] Array = System.Array.Empty<int>();
    public List<Vector3> Path = new();
    public TplParams Params = new();
    public TplPoint Point;
    public SceneObject? Self;
    public Transform? Finger;
    public BoxCollider2D? OwnCollider;
    public TplTarget? ChildTarget;
    public Template? Again;
    public Template? Other;
    public List<Template> Templates = new();
    public Sprite? Sprite;
    public Sprite[] Frames = System.Array.Empty<Sprite>();
    public AudioClip? Clip;
    public Texture? Picture;
    public AnimatorController? Anim;
    public int? MaybeCount = 4;

    public float Prop { get; set; }

    public string ReadOnlyProp => "fixed";
}

/// <summary>A component other objects refer to.</summary>
internal sealed class TplTarget : Component
{
    public int Value;

    public List<int> Log = new();
}

/// <summary>Reads its references in its creation step, as game components do when they register.</summary>
internal sealed class TplReader : Behaviour
{
    public TplTarget? Target;

    public SceneObject? Other;

    public int SeenValue = -1;

    public string? SeenOtherName;

    public int SeenOwnNumber = -1;

    public int OwnNumber;

    protected override void Awake()
    {
        SeenValue = Target?.Value ?? -2;
        SeenOtherName = Other?.Name;
        SeenOwnNumber = OwnNumber;
    }
}

/// <summary>A component whose constructor or setter fails, as a faulty game script might.</summary>
internal sealed class TplFragile : Component
{
    private int _health;

    public int Before;

    public int Health
    {
        get => _health;
        set => _health = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "negative health");
    }

    public int After;
}

internal sealed class TplBrokenConstructor : Component
{
    public TplBrokenConstructor()
    {
        throw new InvalidOperationException("constructor fault");
    }
}

internal static class TplTwinA
{
    internal sealed class TplTwin : Component
    {
    }
}

internal static class TplTwinB
{
    internal sealed class TplTwin : Component
    {
    }
}
