namespace MarblePeakRun.Tools.ArtGen;

/// <summary>
/// Hand-placed grids of the enemies added after the first set (see <see cref="EnemyArt"/>): drawn
/// facing left like the others; the painter mirrors the ones that face their walking way.
/// </summary>
public static class EnemyGrids
{
    // A bolted iron ball with thorns: it only stands there, and every side of it says "don't touch".
    public static readonly string[] Thornball0 =
    [
        ".......T........",
        ".......T........",
        "..T..IIIII..T...",
        "...TIIIIIIIT....",
        "...IIWIIIIII....",
        "..IIWIIIIIIII...",
        "TTIIIIIRRIIIITT.",
        "..IIIIIRRIIII...",
        "..IIIIIIIIIII...",
        "...IIIIIIIII....",
        "...TIIIIIIIT....",
        "..T..IIIII..T...",
        ".......T........",
        ".......T........",
    ];

    public static readonly string[] Thornball1 =
    [
        "................",
        "...T...T...T....",
        "....TIIIIIT.....",
        "...IIIIIIIII....",
        "..TIIWIIIIIIT...",
        "..IIWIIIIIIII...",
        ".TIIIIIRRIIIIT..",
        "..IIIIIRRIIII...",
        "..TIIIIIIIIIT...",
        "...IIIIIIIII....",
        "....TIIIIIT.....",
        "...T...T...T....",
        "................",
    ];

    // A hawk that drops on the player from above: wings up, then wings down.
    public static readonly string[] Hawk0 =
    [
        "WW..........WW..",
        ".WW........WW...",
        "..WWW....WWW....",
        "...WWWHHWWW.....",
        "....HHHHHH......",
        "..YHEHHHHH......",
        ".YYHHHHHHH......",
        "...HhhhhhH......",
        "....HhhhH.......",
        ".....FFFF.......",
        ".....F..F.......",
    ];

    public static readonly string[] Hawk1 =
    [
        "................",
        "................",
        "................",
        "....HHHHHH......",
        "..YHEHHHHH......",
        ".YYHHHHHHHH.....",
        "..WWHhhhhhHWW...",
        ".WWW.HhhhH..WWW.",
        "WW...FFFF.....WW",
        ".....F..F.......",
    ];

    // A squat cactus that spits needles: arms down, then arms up as it throws.
    public static readonly string[] Cactus0 =
    [
        "......GGGG......",
        ".....GGGGGG.....",
        ".....GKGGKG.....",
        ".....GGGGGG.....",
        ".N...GGmmGG...N.",
        "GG...GGGGGG...GG",
        "GG...GGGGGG...GG",
        "GGGGGGGGGGGGGGGG",
        ".GGGGGGGGGGGGGG.",
        ".....GGGGGG.....",
        "....PPPPPPPP....",
        "....PPPPPPPP....",
        ".....PPPPPP.....",
    ];

    public static readonly string[] Cactus1 =
    [
        "GG....GGGG....GG",
        "GG...GGGGGG...GG",
        "GG...GKGGKG...GG",
        "GG...GGGGGG...GG",
        "GGG..GGooGG..GGG",
        ".GGGGGGGGGGGGGG.",
        "..GGGGGGGGGGGG..",
        ".....GGGGGG.....",
        ".....GGGGGG.....",
        ".....GGGGGG.....",
        "....PPPPPPPP....",
        "....PPPPPPPP....",
        ".....PPPPPP.....",
    ];

    // An octopus that squirts ink: tentacles curled, then spread.
    public static readonly string[] Octopus1 =
    [
        ".....OOOOOO.....",
        "....OOOOOOOO....",
        "...OOWOOOOOOO...",
        "...OWWOOOOOOO...",
        "...OOOOOOOOOO...",
        "...OWKOOOOWKO...",
        "...OWKOOOOWKO...",
        "...OOOOOOOOOO...",
        "...OOOOOOOOOO...",
        "..O.OO.OO.OO.O..",
        ".O..O...O..O..O.",
        "O...O...O..O...O",
    ];

    // A spider swinging its legs the other way.
    public static readonly string[] Spider1 =
    [
        "................",
        ".......T........",
        ".......T........",
        "......BBBB......",
        "....BBBBBBBB....",
        ".L..BBBBBBBB..L.",
        "..LLBBBBBBBBLL..",
        "...BBRBBBBRBB...",
        "..LBBRBBBBRBBL..",
        ".L.BBBBBBBBBB.L.",
        ".LLLBBBBBBBBLLL.",
        "L...LBBBBBBL...L",
        "......bbbb......",
        "................",
    ];

    // A silver flying fish: fins folded, then spread like wings.
    public static readonly string[] FlyFish0 =
    [
        "................",
        "......FF........",
        ".....FFFF.......",
        "...SSSSSSSS..T..",
        "..SWKSSSSSSSTT..",
        ".YSSSSSSSSSSTTT.",
        "..SbbbbbbbbSTT..",
        "...SSSSSSSS..T..",
        ".....FF.........",
    ];

    public static readonly string[] FlyFish1 =
    [
        "...FF..FF.......",
        "....FFFFF.......",
        ".....FFF........",
        "...SSSSSSSS.T...",
        "..SWKSSSSSSSTT..",
        ".YSSSSSSSSSSTTT.",
        "..SbbbbbbbbSTTT.",
        "...SSSSSSSS.T...",
        "....FFF.........",
        "...FF..F........",
    ];

    // The bone thrower: a skull with glowing eyes, a bone raised, then thrown.
    public static readonly string[] BoneThrower0 =
    [
        "..........WW....",
        "......WWWWWW....",
        ".....WWWWWWW....",
        ".....RWRWWWW....",
        ".....WWWWWWW....",
        "......WKWKW.....",
        ".......WW..W....",
        ".....WWWWWWW....",
        "....W.WKWK......",
        "....W.WWWW......",
        "......WKWK......",
        "......WWWW......",
        "......W..W......",
        ".....WW..WW.....",
    ];

    public static readonly string[] BoneThrower1 =
    [
        "................",
        "......WWWW......",
        ".....WWWWWW.....",
        ".....RWRWWW.....",
        ".....WWWWWW.....",
        "......WKWK......",
        ".......WW.......",
        "..WWWWWWWWW.....",
        ".W....WKWK.W....",
        "......WWWW.W....",
        "......WKWK......",
        "......WWWW......",
        ".....W....W.....",
        "....WW....WW....",
    ];

    // The bone hopper: a blue-boned skeleton on coiled spring legs.
    public static readonly string[] BoneHopper0 =
    [
        "......WWWW......",
        ".....WWWWWW.....",
        ".....KWKWWW.....",
        ".....WWWWWW.....",
        "......WKWK......",
        ".....WWWWWW.....",
        "....W.WKWK.W....",
        "......WWWW......",
        ".....ZZZZZZ.....",
        "......ZZZZ......",
        ".....ZZZZZZ.....",
        ".....WW..WW.....",
    ];

    public static readonly string[] BoneHopper1 =
    [
        "......WWWW......",
        ".....WWWWWW.....",
        ".....KWKWWW.....",
        ".....WWWWWW.....",
        "......WKWK......",
        "...W.WWWWWW.W...",
        "....W.WKWK.W....",
        "......WWWW......",
        ".....ZZ..ZZ.....",
        "......Z..Z......",
        ".....ZZ..ZZ.....",
        "......Z..Z......",
        ".....WW..WW.....",
    ];

    // The bone knight: a spiked helmet and a shield; stomping it is a bad idea.
    public static readonly string[] BoneKnight0 =
    [
        ".......P........",
        "......PPP.......",
        ".....MMMMMM.....",
        "....MMMMMMMM....",
        "....MKWKWMMM....",
        ".....WWWWWW.....",
        "......WKWK......",
        "..AA.WWWWWW.....",
        ".AAAAWWKWK.W....",
        ".AAAA.WWWW.W....",
        ".AAAA.WKWK......",
        "..AA..WWWW......",
        "......W..W......",
        ".....MM..MM.....",
    ];

    public static readonly string[] BoneKnight1 =
    [
        ".......P........",
        "......PPP.......",
        ".....MMMMMM.....",
        "....MMMMMMMM....",
        "....MKWKWMMM....",
        ".....WWWWWW.....",
        "......WKWK......",
        "..AA.WWWWWW.....",
        ".AAAAWWKWK.W....",
        ".AAAA.WWWW.W....",
        ".AAAA.WKWK......",
        "..AA..WWWW......",
        ".....W....W.....",
        "....MM....MM....",
    ];

    // Shots, 8x8: cactus needle, ink drop, spinning bone.
    public static readonly string[] Needle =
    [
        "........",
        "...N....",
        "NNNNNNNn",
        "NNNNNNNn",
        "...N....",
        "........",
    ];

    public static readonly string[] Ink =
    [
        "..II....",
        ".IIII...",
        "IIWIII..",
        "IIIIIII.",
        ".IIIII..",
        "..III...",
    ];

    public static readonly string[] Bone =
    [
        "WW....WW",
        "WWW..WWW",
        ".WWWWWW.",
        ".WWWWWW.",
        "WWW..WWW",
        "WW....WW",
    ];
}
