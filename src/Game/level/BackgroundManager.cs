using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// Gives each level a background by its stored level number (not its file number, so levels that
/// reuse a map still get a backdrop of their own). The parallax layers under this object are switched
/// to the same background, and in a cave the tile sheets are drawn with the cave's rock instead.
/// </summary>
public sealed class BackgroundManager : Behaviour
{
    public SpriteRenderer? layerBg;

    public Sprite? jungleBg;

    public Sprite? caveBg;

    public Sprite? snowBg;

    public Sprite? desertBg;

    public Sprite? castleBg;

    public Sprite? dawnCastleBg;

    public Sprite? crystalCaveBg;

    /// <summary>Any frame of the cave's tile sheet, which has the world sheets' layout.</summary>
    public Sprite? caveTiles;

    /// <summary>One frame of each world's tile sheet: the sheets a cave draws with <see cref="caveTiles"/>.</summary>
    public List<Sprite?> worldTiles = new();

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
            BackgroundKind.DawnCastle => dawnCastleBg,
            BackgroundKind.Cave => caveBg,
            BackgroundKind.CrystalCave => crystalCaveBg,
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
        if (IsCave(Chosen.Value) && caveTiles != null)
        {
            foreach (var tiles in worldTiles)
            {
                if (tiles != null)
                {
                    Engine.Rendering.DrawInstead(tiles.Texture, caveTiles.Texture);
                }
            }
        }
    }

    // The rendering outlives the scene: the next level must see its own sheets.
    protected override void OnDestroy()
    {
        foreach (var tiles in worldTiles)
        {
            if (tiles != null)
            {
                Engine.Rendering.StopDrawingInstead(tiles.Texture);
            }
        }
    }

    public static bool IsCave(BackgroundKind kind) => kind is BackgroundKind.Cave or BackgroundKind.CrystalCave;

    /// <summary>Levels 1 to 55 and the second round, which plays their files again (level n, file n − 50).</summary>
    private const int SecondRound = LevelTable.FoldFrom;

    /// <summary>
    /// The background of level n, null for none (negative, or past the last level). The first round
    /// goes by ranges: castles every tenth level, caves five after them, then jungle, snow and desert.
    /// The second round shows each file under the picture after its first-round one, jungle to desert
    /// to snow and back to jungle, its castles at dawn and its caves in crystal, so no level there looks
    /// like its file's first visit.
    /// </summary>
    public static BackgroundKind? For(int n)
    {
        if (n < 0 || n > LevelLoader.LastLevel)
        {
            return null;
        }
        if (n >= SecondRound)
        {
            return For(n - LevelTable.FoldBy) switch
            {
                BackgroundKind.Jungle => BackgroundKind.Desert,
                BackgroundKind.Desert => BackgroundKind.Snow,
                BackgroundKind.Snow => BackgroundKind.Jungle,
                BackgroundKind.Castle => BackgroundKind.DawnCastle,
                _ => BackgroundKind.CrystalCave,
            };
        }
        if (n >= 10 && n % 10 == 0)
        {
            return BackgroundKind.Castle;
        }
        if (n % 10 == 5)
        {
            return BackgroundKind.Cave;
        }
        return n switch
        {
            < 20 => BackgroundKind.Jungle,
            < 40 => BackgroundKind.Snow,
            _ => BackgroundKind.Desert,
        };
    }
}
