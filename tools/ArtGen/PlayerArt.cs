/*
 * Assembles the hero's frames from character grids and collects them in the "player" atlas. Build
 * picks a head, a body and a leg pose for each frame; Small or Big joins them through Bob, colours
 * them with PixelGrid and has Finish add the outline. The big and fire forms share the same grids
 * and differ only in palette. Part heights must keep adding up to 16 rows for the small form and
 * 32 for the tall ones, or the pivots no longer match the feet.
 */
namespace MarblePeakRun.Tools.ArtGen;

/// <summary>
/// The hero, a little mountaineer in a bobble hat with a scarf and a backpack. Small form 16x16 (pivot centre); big and fire forms
/// 16x32 with the pivot at the centre of the lower 16x16 half, so the feet stay put when the form changes.
/// </summary>
public static class PlayerArt
{
    /// <summary>
    /// Seven rows, above a body of five and legs of four. The hero faces right, with the eye 'E' on
    /// the right and the hair and backpack on the left.
    /// </summary>
    private static readonly string[] SmallHead =
    [
        ".......OO.......",
        "......RRRR......",
        ".....RRRRRR.....",
        "....WWWWWWWW....",
        "....HSSSSESS....",
        "....HSSSSESSS...",
        ".....SSScSSS....",
    ];

    /// <summary>
    /// Same height as SmallHead so it can replace it, but turned to the front, with two 'X' eyes
    /// and hair on both sides.
    /// </summary>
    private static readonly string[] SmallDieHead =
    [
        ".......OO.......",
        "......RRRR......",
        ".....RRRRRR.....",
        "....WWWWWWWW....",
        "....HSXSSXSH....",
        "....HSSSSSSH....",
        ".....SSooSS.....",
    ];

    private static readonly string[] SmallBody =
    [
        "....YYYYYYY.....",
        "..kkBBBBBBBB....",
        "..kkBBBBBBBBS...",
        "..kkBBBBBBBB....",
        "....ppppppp.....",
    ];

    /// <summary>
    /// The hand 'S' sits one row higher than in SmallBody. Switching between the two bodies during
    /// the run is what swings the arm.
    /// </summary>
    private static readonly string[] SmallBodyReach =
    [
        "....YYYYYYY.....",
        "..kkBBBBBBBBS...",
        "..kkBBBBBBBB....",
        "..kkBBBBBBBB....",
        "....ppppppp.....",
    ];

    /// <summary>
    /// Both hands rise beside the scarf, and the backpack loses its top row to the raised arm. Used
    /// for jumping and dying.
    /// </summary>
    private static readonly string[] SmallBodyUp =
    [
        "..S.YYYYYYY.S...",
        "..SBBBBBBBBBS...",
        "..kkBBBBBBBB....",
        "..kkBBBBBBBB....",
        "....ppppppp.....",
    ];

    /// <summary>
    /// Build selects poses by index, so the order matters. Each pose has four rows, with the soles
    /// in the third and the last one empty, so the feet stay on row 14 of the finished frame.
    /// </summary>
    private static readonly string[][] SmallLegs =
    [
        ["....PP...PP.....", "....KK...KKK....", "...KKK...KKKK...", "................"], // stand
        ["...PP.....PP....", "..KKK.....KKK...", "..KK.......KKK..", "................"], // stride
        [".....PPPP.......", ".....KKKK.......", ".....KKKKK......", "................"], // passing
        ["....PP....PP....", "...KKK....KKK...", "...KK.....KKKK..", "................"], // short stride
        ["...PP....PP.....", "..KK......KK....", ".KK........KKK..", "................"], // jump spread
    ];

    private static readonly string[] BigDieHead =
    [
        ".......OO.......",
        "......RRRR......",
        ".....RRRRRR.....",
        "....RRRRRRRR....",
        "...WWWWWWWWWW...",
        "...HSSXSSSXSSH..",
        "...HSSSSSSSSSH..",
        "...HSSSSSSSSSS..",
        "....SSSSooSSS...",
        ".....SSSSSSS....",
    ];

    /// <summary>
    /// Ten rows, used by Big whenever no other head is passed; BigDieHead has to match that height.
    /// </summary>
    private static readonly string[] BigHead =
    [
        ".......OO.......",
        "......RRRR......",
        ".....RRRRRR.....",
        "....RRRRRRRR....",
        "...WWWWWWWWWW...",
        "...HHSSSSSESS...",
        "...HSSSSSSESS...",
        "...HSSSSSSSSSS..",
        "....SSSSccSSS...",
        ".....SSSSSSS....",
    ];

    /// <summary>
    /// Eleven rows including the hips. The variants below keep the torso and move only the hands:
    /// two rows up for the reach, and to the shoulders on both sides for the raised arms.
    /// </summary>
    private static readonly string[] BigBody =
    [
        ".....YYYYYYY....",
        "....YYYYYYYYY...",
        "...BBBBBYBBBB...",
        ".kkBBBBBBBBBBB..",
        ".kkBBBBBBWBBBB..",
        ".kkBBBBBBBBBBBS.",
        ".kkBBBBBBBBBBBS.",
        ".kkBBBBBBBBBBB..",
        "..pppppppppppp..",
        "..PPPPPPPPPPPP..",
        "..PPPPPPPPPPPP..",
    ];

    private static readonly string[] BigBodyReach =
    [
        ".....YYYYYYY....",
        "....YYYYYYYYY...",
        "...BBBBBYBBBB...",
        ".kkBBBBBBBBBBBS.",
        ".kkBBBBBBWBBBBS.",
        ".kkBBBBBBBBBBB..",
        ".kkBBBBBBBBBBB..",
        ".kkBBBBBBBBBBB..",
        "..pppppppppppp..",
        "..PPPPPPPPPPPP..",
        "..PPPPPPPPPPPP..",
    ];

    private static readonly string[] BigBodyUp =
    [
        ".S...YYYYYYY..S.",
        ".S..YYYYYYYYY.S.",
        ".SBBBBBBYBBBBBS.",
        ".kkBBBBBBBBBBB..",
        ".kkBBBBBBWBBBB..",
        ".kkBBBBBBBBBBB..",
        ".kkBBBBBBBBBBB..",
        ".kkBBBBBBBBBBB..",
        "..pppppppppppp..",
        "..PPPPPPPPPPPP..",
        "..PPPPPPPPPPPP..",
    ];

    /// <summary>
    /// Eleven rows per pose, in the order stand, stride, passing, short stride. There is no
    /// separate jump pose, so the jump frames borrow the stride at index 1.
    /// </summary>
    private static readonly string[][] BigLegs =
    [
        [
            "..PPPPP..PPPPP..", "..PPPP....PPPP..", "..PPPP....PPPP..", "..PPPP....PPPP..", "..PPPP....PPPP..",
            "..PPPP....PPPP..", "..KKKK....KKKK..", "..KKKK....KKKK..", "..KKKK....KKKKK.", "..KKKKK...KKKKK.", "................",
        ],
        [
            "..PPPPPPPPPPPP..", "..PPPP....PPPP..", ".PPPP......PPPP.", ".PPP........PPP.", ".PPP........PPP.",
            ".PPP........PPP.", ".KKK........KKK.", ".KKK........KKK.", ".KKK.......KKKK.", ".KKKK......KKKK.", "................",
        ],
        [
            "...PPPPPPPPP....", "....PPPPPPP.....", ".....PPPPP......", ".....PPPPP......", ".....PPPPP......",
            ".....PPPPP......", ".....KKKKK......", ".....KKKKK......", ".....KKKKKK.....", ".....KKKKKKK....", "................",
        ],
        [
            "..PPPPPPPPPPPP..", "..PPPP...PPPP...", "..PPP.....PPPP..", ".PPP.......PPP..", ".PPP.......PPP..",
            ".PPP.......PPP..", ".KKK.......KKK..", ".KKK.......KKK..", ".KKK.......KKKK.", ".KKKK......KKKK.", "................",
        ],
    ];

    private static readonly Rgba Ink = TileArt.Ink;

    public static Atlas Build()
    {
        var a = new Atlas("player");
        // Teal bobble hat, orange parka, slate trousers; the fire form wears ember colours.
        var normal = Palette(Rgba.Hex("1f9a8a"), Rgba.Hex("f08a24"), Rgba.Hex("4e5a66"), Rgba.Hex("7ad0e8"));
        var fire = Palette(Rgba.Hex("7a2a8a"), Rgba.Hex("ffc83a"), Rgba.Hex("8a3a1a"), Rgba.Hex("ff5a2a"));

        // Small frames give no pivot and rely on the atlas default.
        a.Add("idle", Small(normal, SmallHead, SmallBody, SmallLegs[0]));
        a.Add("run0", Small(normal, SmallHead, SmallBodyReach, SmallLegs[1]));
        a.Add("run1", Small(normal, SmallHead, SmallBody, SmallLegs[2], bob: 1));
        a.Add("run2", Small(normal, SmallHead, SmallBody, SmallLegs[3]));
        // Reuses the passing legs of run1 but with the reaching arm, so the four-step cycle needs
        // only three leg poses.
        a.Add("run3", Small(normal, SmallHead, SmallBodyReach, SmallLegs[2], bob: 1));
        a.Add("jump", Small(normal, SmallHead, SmallBodyUp, SmallLegs[4]));
        a.Add("die", Small(normal, SmallDieHead, SmallBodyUp, SmallLegs[0]));

        foreach (var (prefix, pal) in new[] { ("big", normal), ("fire", fire) })
        {
            // A pivot height of 0.25 on a 32-pixel frame is 8 pixels above the bottom edge, the
            // same distance as the centre of a 16-pixel frame. A tall frame added without it would
            // shift against the ground on a form change.
            a.Add(prefix + "_idle", Big(pal, BigBody, BigLegs[0]), 0.5, 0.25);
            a.Add(prefix + "_run0", Big(pal, BigBodyReach, BigLegs[1]), 0.5, 0.25);
            a.Add(prefix + "_run1", Big(pal, BigBody, BigLegs[2], bob: 1), 0.5, 0.25);
            a.Add(prefix + "_run2", Big(pal, BigBody, BigLegs[3]), 0.5, 0.25);
            a.Add(prefix + "_run3", Big(pal, BigBodyReach, BigLegs[2], bob: 1), 0.5, 0.25);
            a.Add(prefix + "_jump", Big(pal, BigBodyUp, BigLegs[1]), 0.5, 0.25);
            a.Add(prefix + "_die", Big(pal, BigBodyUp, BigLegs[0], head: BigDieHead), 0.5, 0.25);
        }

        return a;
    }

    /// <summary>
    /// Takes the four colours that tell the forms apart; skin, hair, boots and backpack are fixed
    /// here for both. Every letter used in the grids except '.' needs an entry, because Paint
    /// throws on an unknown key.
    /// </summary>
    private static (Dictionary<char, Rgba> Flat, Dictionary<char, Rgba> Ramps) Palette(Rgba cap, Rgba jacket, Rgba pants, Rgba scarf)
    {
        // Flat keys keep one colour wherever they stand, which suits details of a pixel or two.
        // The belt row 'p' is derived from the trousers, so it follows them when the palette
        // changes.
        var flat = new Dictionary<char, Rgba>
        {
            ['W'] = Rgba.Hex("f8f4ff"),
            ['H'] = Rgba.Hex("6a3a22"),
            ['E'] = Ink,
            ['X'] = Ink,
            ['o'] = Rgba.Hex("8a2a3a"),
            ['c'] = Rgba.Hex("ff9a9a"),
            ['p'] = pants.Shade(0.35),
            ['Y'] = scarf,
            ['O'] = Rgba.Hex("f8f4ff"),
            ['k'] = Rgba.Hex("7a5232"),
        };
        // Ramp keys are lightened or darkened at the figure's edges. Keep a letter out of both
        // tables: Paint would colour it flat and then still shade its edges from the ramp.
        var ramps = new Dictionary<char, Rgba>
        {
            ['R'] = cap,
            ['S'] = Rgba.Hex("ffcc9a"),
            ['B'] = jacket,
            ['P'] = pants,
            ['K'] = Rgba.Hex("8a4a2a"),
        };
        return (flat, ramps);
    }

    private static Canvas Small((Dictionary<char, Rgba> Flat, Dictionary<char, Rgba> Ramps) pal, string[] head, string[] body, string[] legs, int bob = 0)
    {
        return Finish(PixelGrid.Paint(Bob(bob, head, body, legs), pal.Flat, pal.Ramps));
    }

    /// <summary>
    /// The head comes last and is optional since only the die frame replaces it.
    /// </summary>
    private static Canvas Big((Dictionary<char, Rgba> Flat, Dictionary<char, Rgba> Ramps) pal, string[] body, string[] legs, int bob = 0, string[]? head = null)
    {
        return Finish(PixelGrid.Paint(Bob(bob, head ?? BigHead, body, legs), pal.Flat, pal.Ramps));
    }

    /// <summary>
    /// Bob lowers head and body by one pixel on passing frames (the top leg row is dropped), so the run
    /// has weight while the feet stay on the ground.
    /// </summary>
    private static string[] Bob(int bob, string[] head, string[] body, string[] legs)
    {
        // Adds as many empty rows on top as are cut from the legs, so the height never changes.
        // For a small frame with bob 1 that is 1 + 7 + 5 + 3 = 16 rows; with bob 0 nothing is
        // added or cut.
        var blank = Enumerable.Repeat(new string('.', 16), bob).ToArray();
        return PixelGrid.Stack(blank, head, body, legs.Skip(bob).ToArray());
    }

    /// <summary>
    /// Outlines the canvas in place and returns the same object. It runs after Paint because the
    /// ramp shading finds edges by looking for clear neighbours, which an earlier outline would
    /// have covered.
    /// </summary>
    private static Canvas Finish(Canvas body)
    {
        body.Outline(Ink);
        return body;
    }
}
