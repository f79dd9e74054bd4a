using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// Gives each level one of five backgrounds by its stored level number (not its file number, so
/// levels that reuse a map still get a backdrop of their own). The parallax layers under this
/// object are switched to the same background.
/// </summary>
public sealed class BackgroundManager : Behaviour
{
    public SpriteRenderer? layerBg;

    public Sprite? jungleBg;

    public Sprite? caveBg;

    public Sprite? snowBg;

    public Sprite? desertBg;

    public Sprite? castleBg;

    /// <summary>The background chosen at start; null when the level number matched no row.</summary>
    public BackgroundKind? Chosen { get; private set; }

    protected override void Awake()
    {
        GameManager._background = this;
    }

    protected override void Start()
    {
        int n = LevelLoader.LevelPlayed(Engine);
        Chosen = For(n);
        if (Chosen == null)
        {
            return;
        }
        var sprite = Chosen switch
        {
            BackgroundKind.Castle => castleBg,
            BackgroundKind.Cave => caveBg,
            BackgroundKind.Jungle => jungleBg,
            BackgroundKind.Snow => snowBg,
            _ => desertBg,
        };
        if (layerBg != null)
        {
            layerBg.Sprite = sprite;
        }
        foreach (var layer in GameObject.GetComponentsInChildren<ParallaxLayer>(includeInactive: true))
        {
            layer.Choose(Chosen.Value);
        }
    }

    /// <summary>The background of level n; the first matching row decides, null for none.</summary>
    public static BackgroundKind? For(int n)
    {
        if (n is >= 10 and <= 100 && n % 10 == 0)
        {
            return BackgroundKind.Castle;
        }
        if (n is >= 5 and <= 95 && n % 10 == 5)
        {
            return BackgroundKind.Cave;
        }
        return n switch
        {
            >= 0 and <= 19 => BackgroundKind.Jungle,
            >= 21 and <= 39 => BackgroundKind.Snow,
            >= 41 and <= 59 => BackgroundKind.Desert,
            >= 61 and <= 79 => BackgroundKind.Jungle,
            >= 81 and <= 99 => BackgroundKind.Snow,
            _ => null,
        };
    }
}
