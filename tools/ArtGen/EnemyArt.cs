/*
 * Builds the "enemies" atlas from text grids, one letter per pixel, some held here and some in
 * EnemyGrids. Build pairs each grid with a palette from Pal and hands both to Kind for ordinary
 * enemies, BossKind for bosses or Shot for projectiles, while fireballs come from ItemArt and the
 * saw is computed. Kind and BossKind paint the grid, place it on a fixed canvas, outline it and
 * then mirror it if needed. Death frames are reshaped and greyed before the outline is drawn, so
 * their outline keeps its full colour. There is no state beyond the constant grids and the ink
 * colour, so each call of Build makes a new atlas.
 */
namespace MarblePeakRun.Tools.ArtGen;

/// <summary>
/// All enemies, 16x16 (bosses 32x36), drawn facing left; walkers and jumpers are mirrored to face right.
/// Ground walkers are dropped so their feet touch the bottom row of the frame.
/// </summary>
public static class EnemyArt
{
    /// <summary>
    /// Shares its value with the tile art, so enemies and tiles are outlined in one colour; of the
    /// shots, "ink" passes a pale outline instead.
    /// </summary>
    private static readonly Rgba Ink = TileArt.Ink;

    /// <summary>
    /// The king boss paints this grid too, with its own palette, so a new letter here needs a
    /// colour in both the beetle and the king palettes.
    /// </summary>
    private static readonly string[] Beetle0 =
    [
        "......SSSSS.....",
        "....SSSSSSSSS...",
        "...SSWWSSSSSSS..",
        "..SSWWSSSSSSSSS.",
        "..SSSSSSSSSSSSS.",
        ".HHHSSSSSSSSSSS.",
        ".HEHSSSSSSSSSSS.",
        ".HHHrrrrrrrrrrr.",
        "..HH.rrrrrrrrr..",
        "...L.L...L..L...",
        "..L...L...L..L..",
    ];

    /// <summary>
    /// Differs from Beetle0 in the last two rows only, so the shell stays still while the legs
    /// step.
    /// </summary>
    private static readonly string[] Beetle1 =
    [
        "......SSSSS.....",
        "....SSSSSSSSS...",
        "...SSWWSSSSSSS..",
        "..SSWWSSSSSSSSS.",
        "..SSSSSSSSSSSSS.",
        ".HHHSSSSSSSSSSS.",
        ".HEHSSSSSSSSSSS.",
        ".HHHrrrrrrrrrrr.",
        "..HH.rrrrrrrrr..",
        "....L..L..L..L..",
        "....L..L..L..L..",
    ];

    /// <summary>
    /// Four rows high, so on the floor of a 16-pixel cell it fills rows 11 to 14. It replaces the
    /// squashed first frame that Kind would otherwise make.
    /// </summary>
    private static readonly string[] BeetleFlat =
    [
        "....SSSSSSSS....",
        "..SSWSSSSSSSSS..",
        ".HEHrrrrrrrrrrr.",
        ".HHH.L.L..L.L...",
    ];

    private static readonly string[] Snail0 =
    [
        ".E.E............",
        ".A.A.....SSSS...",
        ".A.A...SSSSSSS..",
        ".A.A..SSqqqqSSS.",
        ".BBB..SqSSSSqSS.",
        ".BEBBSSqSqqSqSS.",
        ".BBBBSSqSSqSqSS.",
        ".BBBBSSSqqqqSSS.",
        ".BBBBBSSSSSSSS..",
        ".BBBBBBBBBBBBBB.",
        "..BBBBBBBBBBBBB.",
    ];

    private static readonly string[] Snail1 =
    [
        "E.E.............",
        "A.A......SSSS...",
        ".A.A...SSSSSSS..",
        ".A.A..SSqqqqSSS.",
        ".BBB..SqSSSSqSS.",
        ".BEBBSSqSqqSqSS.",
        ".BBBBSSqSSqSqSS.",
        ".BBBBSSSqqqqSSS.",
        ".BBBBBSSSSSSSS..",
        "..BBBBBBBBBBBBBB",
        "...BBBBBBBBBBBB.",
    ];

    /// <summary>
    /// Used twice: greyed as "snail_dead" and in full colour as "shell".
    /// </summary>
    private static readonly string[] Shell =
    [
        ".....SSSSSS.....",
        "...SSSSSSSSSS...",
        "..SSSqqqqqqSSS..",
        "..SSqSSSSSSqSS..",
        ".SSqSSqqqqSSqSS.",
        ".SSqSqSSSSqSqSS.",
        ".SSqSqSqqSqSqSS.",
        ".SSqSSqSSSqSqSS.",
        ".SSSqSSqqqSSqSS.",
        "..SSSqSSSSSqSS..",
        "..SSSSqqqqqSSS..",
        "...SSSSSSSSSS...",
    ];

    private static readonly string[] Frog0 =
    [
        "...WW......WW...",
        "..WKWG....GWKW..",
        "..WWGGGGGGGGWW..",
        "..GGGGGGGGGGGG..",
        ".GGGrrrrrrrrGGG.",
        ".GGGGGGGGGGGGGG.",
        ".GGYYYYYYYYYYGG.",
        ".GGYYYYYYYYYYGG.",
        "..GGGYYYYYYGGG..",
        ".FFF.GG..GG.FFF.",
    ];

    /// <summary>
    /// Two rows taller than Frog0. Both frames are set down by their last row, so Frog0 fills rows
    /// 5 to 14 and this one rows 3 to 14: the body rises while the feet stay on the same row.
    /// </summary>
    private static readonly string[] Frog1 =
    [
        "...WW......WW...",
        "..WKWG....GWKW..",
        "..WWGGGGGGGGWW..",
        "..GGGGGGGGGGGG..",
        "..GGrrrrrrrrGG..",
        "..GGGGGGGGGGGG..",
        "...GYYYYYYYYG...",
        "...GYYYYYYYYG...",
        "....GYYYYYYG....",
        "...GG......GG...",
        "..GG........GG..",
        ".FF..........FF.",
    ];

    private static readonly string[] Bird0 =
    [
        "................",
        "......WW........",
        ".....WWWW.......",
        "......WWWW......",
        "...BBBBWWWB.....",
        "..BBEBBBBBBB....",
        ".YYBBBBBBBBBBT..",
        "..YBBBBBBBBBBTT.",
        "...BbbbbbbbBB...",
        "....BBBBBBB.....",
        "......F..F......",
        "................",
    ];

    /// <summary>
    /// The blank rows keep this grid at 12 rows like Bird0. Centring goes by the grid's full
    /// height, so trimming them would make the body jump between frames while the wings beat.
    /// </summary>
    private static readonly string[] Bird1 =
    [
        "................",
        "................",
        "................",
        "................",
        "...BBBBBBBB.....",
        "..BBEBBBBBBB....",
        ".YYBBBBWWWBBBT..",
        "..YBBBWWWWBBBTT.",
        "...BbbWWWWbBB...",
        "....BBBWWBB.....",
        ".......WW.......",
        "................",
    ];

    /// <summary>
    /// The T column is the thread it hangs from. The third boss uses the same grid, where BossKind
    /// places it by its last row instead of centring it.
    /// </summary>
    private static readonly string[] Spider =
    [
        "................",
        ".......T........",
        ".......T........",
        "......BBBB......",
        "....BBBBBBBB....",
        "..L.BBBBBBBB.L..",
        ".L.LBBBBBBBBL.L.",
        ".L.BBRBBBBRBB.L.",
        ".LLBBRBBBBRBBLL.",
        "...BBBBBBBBBB...",
        "..LLBBBBBBBBLL..",
        ".L..LBBBBBBL..L.",
        ".L..L.bbbb.L..L.",
        "................",
    ];

    // A rock-plated tortoise: banded slate plates like an armadillo's, an ochre skirt and snout.
    private static readonly string[] Turtle0 =
    [
        "......SSSSS.....",
        "....SSbSSbSSS...",
        "...SbSSbSSbSSS..",
        ".HHSbSSbSSbSSbS.",
        "HHHHbSSbSSbSSbS.",
        "HEHHOOOOOOOOOOOT",
        "NHHH.LL.....LL..",
        ".....LC.....LC..",
    ];

    private static readonly string[] Turtle1 =
    [
        "......SSSSS.....",
        "....SSbSSbSSS...",
        "...SbSSbSSbSSS..",
        ".HHSbSSbSSbSSbS.",
        "HHHHbSSbSSbSSbS.",
        "HEHHOOOOOOOOOOOT",
        "NHHH...LL..LL...",
        ".......LC..LC...",
    ];

    private static readonly string[] Hedgehog0 =
    [
        "......K.K.K.....",
        ".....KKKKKKKK...",
        "....KKKKKKKKKK..",
        "...KKKKKKKKKKKK.",
        "..SKKKKKKKKKKKK.",
        ".SESKKKKKKKKKKK.",
        ".NSSSSKKKKKKKK..",
        "..SSSSSSSSSSSS..",
        "...F..F...F..F..",
    ];

    private static readonly string[] Hedgehog1 =
    [
        ".......K.K.K....",
        ".....KKKKKKKK...",
        "....KKKKKKKKKK..",
        "...KKKKKKKKKKKK.",
        "..SKKKKKKKKKKKK.",
        ".SESKKKKKKKKKKK.",
        ".NSSSSKKKKKKKK..",
        "..SSSSSSSSSSSS..",
        "....F..F..F..F..",
    ];

    private static readonly string[] Crab0 =
    [
        "..CC........CC..",
        ".C.CC......CC.C.",
        ".CCCC......CCCC.",
        "..CC..W..W..CC..",
        "...C..K..K..C...",
        "...CCCCCCCCCC...",
        "..CCCCCCCCCCCC..",
        ".CCCCCCCCCCCCCC.",
        ".CCCrrrrrrrrCCC.",
        "..CCCCCCCCCCCC..",
        ".L.L.L....L.L.L.",
        "..L.L......L.L..",
    ];

    /// <summary>
    /// The blank first row matters to the lava boss: BossKind measures the horns' position from the
    /// grid height, so with 12 rows in both frames the horns hold still while the claws drop.
    /// </summary>
    private static readonly string[] Crab1 =
    [
        "................",
        "..CC........CC..",
        ".CCCC......CCCC.",
        ".C.CC.W..W.CC.C.",
        "...C..K..K..C...",
        "...CCCCCCCCCC...",
        "..CCCCCCCCCCCC..",
        ".CCCCCCCCCCCCCC.",
        ".CCCrrrrrrrrCCC.",
        "..CCCCCCCCCCCC..",
        "..L.L.L..L.L.L..",
        ".L.L........L.L.",
    ];

    private static readonly string[] Fish0 =
    [
        "......FFF.......",
        "....BBBBBBB.....",
        "...BBBBBBBBBB.T.",
        "..BWKBBBBBBBBTT.",
        ".BBWWBBBBBBBTTT.",
        ".YYBBBBBBBBBTTT.",
        "..BBBBBBBBBBBTT.",
        "...BBbbbbbbbb.T.",
        "....BBBBBBB.....",
        "......FF........",
    ];

    private static readonly string[] Fish1 =
    [
        "......FFF.......",
        "....BBBBBBB.....",
        "...BBBBBBBBBB...",
        "..BWKBBBBBBBBT..",
        ".BBWWBBBBBBBTT..",
        ".YYBBBBBBBBBTTT.",
        "..BBBBBBBBBBBTT.",
        "...BBbbbbbbbbTT.",
        "....BBBBBBB..TT.",
        "......FF........",
    ];

    /// <summary>
    /// The second frame is EnemyGrids.Octopus1; Kind paints both with one palette, so the two must
    /// agree on what each letter means.
    /// </summary>
    private static readonly string[] Octopus =
    [
        ".....OOOOOO.....",
        "....OOOOOOOO....",
        "...OOWOOOOOOO...",
        "...OWWOOOOOOO...",
        "...OOOOOOOOOO...",
        "...OWKOOOOWKO...",
        "...OWKOOOOWKO...",
        "...OOOOOOOOOO...",
        "..OOOOOOOOOOOO..",
        ".OO.OO.OO.OO.OO.",
        ".O..O..O..O...O.",
        "..O..O..O..O.O..",
    ];

    private static readonly string[] Skeleton0 =
    [
        "......WWWW......",
        ".....WWWWWW.....",
        ".....KWKWWW.....",
        ".....WWWWWW.....",
        "......WKWK......",
        ".......WW.......",
        ".....WWWWWW.....",
        "....W.WKWK.W....",
        "....W.WWWW.W....",
        "......WKWK......",
        "......WWWW......",
        "......W..W......",
        ".....WW..WW.....",
    ];

    private static readonly string[] Skeleton1 =
    [
        "......WWWW......",
        ".....WWWWWW.....",
        ".....KWKWWW.....",
        ".....WWWWWW.....",
        "......WKWK......",
        ".......WW.......",
        ".....WWWWWW.....",
        "...W..WKWK..W...",
        "....W.WWWW.W....",
        "......WKWK......",
        "......WWWW......",
        ".....W....W.....",
        "....WW....WW....",
    ];

    private enum Facing
    {
        /// <summary>As drawn (left): fliers and throwers look at the player coming from the left.</summary>
        Left,

        /// <summary>Mirrored: walkers and jumpers face the way a positive horizontal scale moves them.</summary>
        Right,
    }

    /// <summary>
    /// Settles two things in Kind: where the art sits in its cell and, when no dead grid is given,
    /// whether the death look is squashed or turned over. It is independent of Facing: "bird" and
    /// "ffish" are Centred yet face Right.
    /// </summary>
    private enum Stance
    {
        /// <summary>
        /// The grid's last row lands on row 14 of 16, leaving row 15 for the outline. Blank rows at
        /// the end of a grid would therefore lift the feet.
        /// </summary>
        Grounded,
        /// <summary>
        /// The spare rows are split above and below: a 12-row bird starts at row 2, a 10-row fish
        /// at row 3.
        /// </summary>
        Centred,
    }

    public static Atlas Build()
    {
        // EditorSheet finds atlases and frames by exact name with First, which throws when nothing
        // matches, so renaming this atlas or a frame also means changing whatever refers to it by
        // name.
        var a = new Atlas("enemies");

        var iron = Pal(('I', "5a5a6e", true), ('T', "d8dce8", false), ('W', "c8ccdc", false), ('R', "ff4a3a", false));
        Kind(a, "obstacle", iron, EnemyGrids.Thornball0, EnemyGrids.Thornball1, Stance.Grounded, Facing.Left);

        var beetle = Pal(('S', "8a4ad8", true), ('H', "3a2a4a", true), ('W', "e0c8ff", false), ('E', "ffe84a", false), ('r', "4a2a7a", false), ('L', "1c1228", false));
        Kind(a, "beetle", beetle, Beetle0, Beetle1, Stance.Grounded, Facing.Right, dead: BeetleFlat);

        var snail = Pal(('S', "ff9a3a", true), ('q', "a84a1a", false), ('B', "b8e06a", true), ('A', "8ab84a", false), ('E', "1c1228", false));
        Kind(a, "snail", snail, Snail0, Snail1, Stance.Grounded, Facing.Right, dead: Shell);
        // Grounded skips both Grey and Face, so this frame keeps the snail's colours and the drawn
        // direction, unlike "snail_dead", which is greyed and mirrored.
        a.Add("shell", Grounded(snail, Shell));

        var frog = Pal(('G', "4ac450", true), ('W', "ffffff", false), ('K', "1c1228", false), ('r', "1e6a2a", false), ('Y', "e8f08a", true), ('F', "2f8a3a", false));
        Kind(a, "frog", frog, Frog0, Frog1, Stance.Grounded, Facing.Right);

        var hawk = Pal(('H', "b05a2a", true), ('h', "f0d8a8", false), ('W', "7a3a1a", true), ('E', "ffe84a", false), ('Y', "ffc83a", false), ('F', "ffb83a", false));
        Kind(a, "vbird", hawk, EnemyGrids.Hawk0, EnemyGrids.Hawk1, Stance.Centred, Facing.Left);

        var cactus = Pal(('G', "4aa85a", true), ('N', "fff0c8", false), ('K', "1c1228", false), ('m', "1e5a2a", false), ('o', "ff4a6a", false), ('P', "c86a3a", true));
        Kind(a, "cactus", cactus, EnemyGrids.Cactus0, EnemyGrids.Cactus1, Stance.Grounded, Facing.Left);

        var fish = Pal(('B', "ff8a3a", true), ('b', "c85a2a", false), ('W', "ffffff", false), ('K', "1c1228", false), ('Y', "ffe0a0", false), ('T', "e85a2a", false), ('F', "ffb86a", false));
        Kind(a, "fish", fish, Fish0, Fish1, Stance.Centred, Facing.Left);

        var crab = Pal(('C', "f04a3a", true), ('W', "ffffff", false), ('K', "1c1228", false), ('r', "a82a2a", false), ('L', "a82a2a", false));
        Kind(a, "crab", crab, Crab0, Crab1, Stance.Grounded, Facing.Right);

        var octo = Pal(('O', "d85ad8", true), ('W', "ffd0ff", false), ('K', "1c1228", false));
        Kind(a, "octopus", octo, Octopus, EnemyGrids.Octopus1, Stance.Grounded, Facing.Left);

        var bird = Pal(('B', "3ab8e8", true), ('b', "2a7ab0", false), ('W', "f4fbff", true), ('E', "1c1228", false), ('Y', "ffb83a", false), ('T', "1e5a9a", false), ('F', "ff8a3a", false));
        Kind(a, "bird", bird, Bird0, Bird1, Stance.Centred, Facing.Right);

        var bones = Pal(('W', "f0ece0", true), ('K', "3a2a4a", false));
        Kind(a, "skeleton", bones, Skeleton0, Skeleton1, Stance.Grounded, Facing.Right);
        var thrower = Pal(('W', "e8dcc0", true), ('K', "3a2a4a", false), ('R', "ff3a3a", false));
        Kind(a, "bonethrower", thrower, EnemyGrids.BoneThrower0, EnemyGrids.BoneThrower1, Stance.Grounded, Facing.Left);
        var hopper = Pal(('W', "c8e0ff", true), ('K', "1a2a5a", false), ('Z', "7a8ab0", false));
        Kind(a, "bonehopper", hopper, EnemyGrids.BoneHopper0, EnemyGrids.BoneHopper1, Stance.Grounded, Facing.Right);
        var knight = Pal(('W', "f0ece0", true), ('K', "3a2a4a", false), ('M', "8a90a8", true), ('P', "e8ecff", false), ('A', "b04a3a", true));
        Kind(a, "boneknight", knight, EnemyGrids.BoneKnight0, EnemyGrids.BoneKnight1, Stance.Grounded, Facing.Right);

        var spider = Pal(('B', "4a3a5a", true), ('b', "2a2034", false), ('R', "ff3a4a", false), ('L', "2a2034", false), ('T', "d8d8e8", false));
        Kind(a, "spider", spider, Spider, EnemyGrids.Spider1, Stance.Centred, Facing.Left);

        var turtle = Pal(('S', "6a7890", true), ('b', "3a4258", false), ('O', "d89a3a", false), ('o', "9a6424", false), ('H', "e8b870", true),
            ('E', "1c1228", false), ('N', "5a3424", false), ('T', "b07a3a", false), ('L', "4a3a34", false), ('C', "f0e0c0", false));
        // No dead grid is given, so the 8-row first frame is squashed to 4 rows and then greyed.
        Kind(a, "turtle", turtle, Turtle0, Turtle1, Stance.Grounded, Facing.Right);

        var flyfish = Pal(('S', "9ab8d8", true), ('b', "5a7aa8", false), ('W', "ffffff", false), ('K', "1c1228", false), ('Y', "ffe0a0", false), ('T', "3a5a9a", false), ('F', "d8ecff", false));
        Kind(a, "ffish", flyfish, EnemyGrids.FlyFish0, EnemyGrids.FlyFish1, Stance.Centred, Facing.Right);

        var hedgehog = Pal(('K', "7a4a2a", true), ('S', "e8c08a", true), ('E', "1c1228", false), ('N', "1c1228", false), ('F', "5a3a22", false));
        Kind(a, "hedgehog", hedgehog, Hedgehog0, Hedgehog1, Stance.Grounded, Facing.Right);

        // Shots: each a bright part and a dark part, no middle tones, so some of it stands out from
        // any background, light sky or dark wall. The ink is dark, so it glows at its edge.
        a.Add("fireball_enemy", ItemArt.Fireball(16, Rgba.Hex("e8f6ff"), Rgba.Hex("3a1a8a"), Ink, 0.75));
        a.Add("needle", Shot(Pal(('N', "fff0c8", false), ('n', "5a3a1a", false)), EnemyGrids.Needle, Ink));
        // The outline is light because the blob itself is nearly black; with Ink around it the
        // shape would be lost on a dark wall.
        a.Add("ink", Shot(Pal(('I', "2a0e3a", false), ('W', "c8a8e8", false)), EnemyGrids.Ink, Rgba.Hex("f0e4ff")));
        a.Add("bone", Shot(Pal(('W', "f0ece0", false)), EnemyGrids.Bone, Ink));
        a.Add("venom", ItemArt.Fireball(8, Rgba.Hex("e8ffa0"), Rgba.Hex("1f5a14"), Ink, 0.85));
        a.Add("saw", Saw());

        // Bosses, twice the size of their kin, each with its own crown or mark.
        var king = Pal(('S', "e0303a", true), ('H', "3a1a2a", true), ('W', "ffc0c0", false), ('E', "ffe84a", false), ('r', "7a1a2a", false), ('L', "1c1228", false));
        // Reuses the beetle's grids, so the palette must cover the same letters: S, H, W, E, r and
        // L. The number becomes part of the frame names, here "boss1_0", "boss1_1" and
        // "boss1_dead".
        BossKind(a, 1, king, Beetle0, Beetle1, Facing.Right, Crown);
        var colossus = Pal(('W', "d8d0b8", true), ('K', "5a1a2a", false), ('Z', "8a7a5a", false));
        BossKind(a, 2, colossus, EnemyGrids.BoneHopper0, EnemyGrids.BoneHopper1, Facing.Right, Horns);
        var queen = Pal(('B', "2a5a3a", true), ('b', "123020", false), ('R', "ffe84a", false), ('L', "123020", false), ('T', "d8d8e8", false));
        BossKind(a, 3, queen, Spider, EnemyGrids.Spider1, Facing.Left, Crown);
        var lava = Pal(('C', "ff7a1a", true), ('W', "fff0a0", false), ('K', "3a0a0a", false), ('r', "b02a0a", false), ('L', "b02a0a", false));
        BossKind(a, 4, lava, Crab0, Crab1, Facing.Right, Horns);
        var storm = Pal(('H', "4a4a8a", true), ('h', "b8c8f0", false), ('W', "2a2a5a", true), ('E', "8af0ff", false), ('Y', "ffe84a", false), ('F', "ffe84a", false));
        BossKind(a, 5, storm, EnemyGrids.Hawk0, EnemyGrids.Hawk1, Facing.Left, Crown);
        return a;
    }

    /// <summary>
    /// One enemy kind: "name0" and "name1" (the walk or flight cycle) and "name_dead". The death look is
    /// a given grid, or the first frame squashed flat (ground kinds) or turned belly-up (fliers), greyed.
    /// </summary>
    private static void Kind(Atlas a, string name, (Dictionary<char, Rgba> Flat, Dictionary<char, Rgba> Ramps) pal,
        string[] frame0, string[] frame1, Stance stance, Facing facing, string[]? dead = null)
    {
        // Mirroring comes last, after placing and outlining. The art passed in must be neither
        // outlined nor mirrored yet, or both would be done twice.
        Canvas Place(Canvas art) => Face(stance == Stance.Grounded ? OnFloor(art, 16) : InMiddle(art, 16), facing);
        // Kept unplaced because the death look may be built from it. Starting from the placed
        // frame would squash the outline along with the body, and a second mirroring would turn it
        // back to the left.
        var first = PixelGrid.Paint(frame0, pal.Flat, pal.Ramps);
        a.Add(name + "0", Place(first));
        a.Add(name + "1", Place(PixelGrid.Paint(frame1, pal.Flat, pal.Ramps)));
        // A given grid wins over the stance. Otherwise a 10-row frog becomes 5 rows high and ends
        // up on rows 10 to 14, while a flier keeps its height and is only turned over.
        var deadArt = dead != null ? PixelGrid.Paint(dead, pal.Flat, pal.Ramps) : stance == Stance.Grounded ? Squash(first) : BellyUp(first);
        // Greyed before Place so that the outline, drawn there, stays in Ink like that of the
        // living frames.
        a.Add(name + "_dead", Place(Grey(deadArt)));
    }

    /// <summary>
    /// Makes the three frames of boss n on 32x36 canvases. There is no stance: fliers and the
    /// spider are also set down by their last row. The mark callback gets the canvas and the row
    /// where the scaled grid begins.
    /// </summary>
    private static void BossKind(Atlas a, int n, (Dictionary<char, Rgba> Flat, Dictionary<char, Rgba> Ramps) pal,
        string[] frame0, string[] frame1, Facing facing, Action<Canvas, int> mark)
    {
        // The pivot sits a quarter up, half a unit above the feet: the boss stands on its marker's floor.
        Canvas Big(string[] grid)
        {
            // Doubled before the outline is drawn, so the outline is not thickened with the body.
            // A 16-column grid becomes exactly as wide as the canvas.
            var body = PixelGrid.Paint(grid, pal.Flat, pal.Ramps).Scale(2);
            var c = new Canvas(32, 36);
            // Ends the body on row 34 and leaves row 35 for the outline. The 11-row beetle is 22
            // pixels high here and starts at row 13.
            c.Draw(body, (32 - body.Width) / 2, 35 - body.Height);
            // Drawn before the outline and the mirroring, so the crown or horns are outlined
            // together with the body and turn with it.
            mark(c, 35 - body.Height);
            c.Outline(Ink);
            return facing == Facing.Right ? c.FlipX() : c;
        }

        // Two ninths of 36 rows is 8 pixels, half of a 16-pixel cell. The three frames share
        // canvas size and pivot, so the boss does not shift when one replaces another.
        a.Add($"boss{n}_0", Big(frame0), 0.5, 2.0 / 9.0);
        a.Add($"boss{n}_1", Big(frame1), 0.5, 2.0 / 9.0);
        var dead = new Canvas(32, 36);
        // The beetle's 11 rows squash to 6 and double to 12, so the body lies on rows 23 to 34. No
        // mark is drawn: the dead boss loses its crown or horns.
        var flat = Grey(Squash(PixelGrid.Paint(frame0, pal.Flat, pal.Ramps))).Scale(2);
        dead.Draw(flat, (32 - flat.Width) / 2, 35 - flat.Height);
        dead.Outline(Ink);
        a.Add($"boss{n}_dead", facing == Facing.Right ? dead.FlipX() : dead, 0.5, 2.0 / 9.0);
    }

    /// <summary>A gold crown with a blue stone above the body's top row.</summary>
    private static void Crown(Canvas c, int top)
    {
        var gold = Rgba.Hex("ffc83a");
        // The crown is 5 rows high and ends just above the body: with top at 13 it fills rows 8 to
        // 12. The limit at 0 keeps it on the canvas for tall grids, where it overlaps the body
        // instead; a top of 3 would cover two body rows.
        int y = Math.Max(0, top - 5);
        c.Fill(11, y + 2, 10, 3, gold);
        // Three points two pixels wide, evenly spaced over the band's columns 11 to 20, so the
        // crown's outline is the same when mirrored.
        foreach (int x in new[] { 11, 15, 19 })
        {
            c.Fill(x, y, 2, 2, gold.Light(0.3));
        }

        c.Set(16, y + 3, Rgba.Hex("3ad4ff"));
        c.Fill(11, y + 4, 10, 1, gold.Shade(0.35));
    }

    /// <summary>Two curved dark horns: the angry ones.</summary>
    private static void Horns(Canvas c, int top)
    {
        var horn = Rgba.Hex("3a2a2a");
        int y = Math.Max(0, top - 4);
        // Climbs one row per step and moves outward every second step, since i / 2 is a
        // whole-number division: the left horn starts at columns 9, 9, 8, 8 and the right at 21,
        // 21, 22, 22. The colour lightens towards the tip.
        for (int i = 0; i < 4; i++)
        {
            c.Fill(9 - (i / 2), y + 3 - i, 2, 1, horn.Light(i * 0.12));
            c.Fill(21 + (i / 2), y + 3 - i, 2, 1, horn.Light(i * 0.12));
        }
    }

    /// <summary>
    /// For Left the same canvas is handed back, not a copy.
    /// </summary>
    private static Canvas Face(Canvas c, Facing facing) => facing == Facing.Right ? c.FlipX() : c;

    /// <summary>Feet on the bottom row (under the outline) so the sprite stands on its cell's floor.</summary>
    private static Canvas OnFloor(Canvas art, int size)
    {
        var c = new Canvas(size, size);
        // Counts up from the floor, so grids of different heights share a foot row. Art of size -
        // 1 rows still fits, but then has no spare row above for its outline.
        c.Draw(art, (size - art.Width) / 2, size - 1 - art.Height);
        c.Outline(Ink);
        return c;
    }

    /// <summary>
    /// Centres by the grid's full height, blank rows included, so both frames of a cycle need equal
    /// heights to stay level.
    /// </summary>
    private static Canvas InMiddle(Canvas art, int size)
    {
        var c = new Canvas(size, size);
        c.Draw(art, (size - art.Width) / 2, (size - art.Height) / 2);
        c.Outline(Ink);
        return c;
    }

    private static Canvas Grounded((Dictionary<char, Rgba> Flat, Dictionary<char, Rgba> Ramps) pal, string[] grid) =>
        OnFloor(PixelGrid.Paint(grid, pal.Flat, pal.Ramps), 16);

    /// <summary>
    /// Places a small grid on a 10x8 canvas, starting at column 1 and centred in height. For a free
    /// pixel of outline on each side the grid can be at most 8 wide and 6 high.
    /// </summary>
    private static Canvas Shot((Dictionary<char, Rgba> Flat, Dictionary<char, Rgba> Ramps) pal, string[] grid, Rgba outline)
    {
        var art = PixelGrid.Paint(grid, pal.Flat, pal.Ramps);
        var c = new Canvas(10, 8);
        c.Draw(art, 1, (8 - art.Height) / 2);
        c.Outline(outline);
        return c;
    }

    /// <summary>Every other row dropped: the flattened look of a stomped enemy.</summary>
    private static Canvas Squash(Canvas art)
    {
        // Rounds up, so an odd last row is kept: 9 rows give 5.
        var c = new Canvas(art.Width, (art.Height + 1) / 2);
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < art.Width; x++)
            {
                var p = art.Get(x, y * 2);
                var q = art.Get(x, (y * 2) + 1);
                // Each pair of rows becomes one: the upper pixel wins and the lower fills in where
                // the upper is clear, so thin parts such as legs are not lost wholesale. With an
                // odd height the last pair reads one row past the art, which relies on Canvas.Get
                // accepting that row.
                c.Set(x, y, p.IsClear ? q : p);
            }
        }

        return c;
    }

    /// <summary>
    /// Flips top to bottom only, so the flier still faces the way it was drawn until Place mirrors
    /// it. It runs on painted art, so the shading turns over with the body.
    /// </summary>
    private static Canvas BellyUp(Canvas art)
    {
        var c = new Canvas(art.Width, art.Height);
        for (int y = 0; y < art.Height; y++)
        {
            for (int x = 0; x < art.Width; x++)
            {
                c.Set(x, art.Height - 1 - y, art.Get(x, y));
            }
        }

        return c;
    }

    /// <summary>Colours drained halfway to a cold grey: out of the fight at a glance.</summary>
    private static Canvas Grey(Canvas art)
    {
        var c = new Canvas(art.Width, art.Height);
        for (int y = 0; y < art.Height; y++)
        {
            for (int x = 0; x < art.Width; x++)
            {
                var p = art.Get(x, y);
                if (p.IsClear)
                {
                    // The new canvas starts out clear, so skipping leaves the background as it was
                    // and gives Outline a clean silhouette to follow.
                    continue;
                }

                // The weights add up to 10, so the result stays within 0 to 255 and the cast loses
                // nothing but the fraction. The beetle's 8a4ad8 is 138, 74, 216, which gives 1216
                // / 10 = 121.
                byte l = (byte)(((p.R * 3) + (p.G * 5) + (p.B * 2)) / 10);
                // Blue gets 20 more for the cold tint, capped at 255 because the cast to byte
                // would otherwise wrap round: 121 becomes the grey 121, 121, 141. The pixel's own
                // alpha is put back after mixing.
                c.Set(x, y, p.Mix(new Rgba(l, l, (byte)Math.Min(255, l + 20)), 0.6).WithAlpha(p.A));
            }
        }

        return c;
    }

    /// <summary>
    /// Sorts the letters into the two tables PixelGrid.Paint takes: Ramp true goes to Ramps, false
    /// to Flat. Letters are case-sensitive, so B and b are separate colours.
    /// </summary>
    private static (Dictionary<char, Rgba> Flat, Dictionary<char, Rgba> Ramps) Pal(params (char Key, string Hex, bool Ramp)[] keys)
    {
        var flat = new Dictionary<char, Rgba>();
        var ramps = new Dictionary<char, Rgba>();
        // Assigning by index means that a letter repeated with the same Ramp value silently takes
        // the later colour rather than throwing.
        foreach (var (k, hex, ramp) in keys)
        {
            (ramp ? ramps : flat)[k] = Rgba.Hex(hex);
        }

        return (flat, ramps);
    }

    /// <summary>
    /// Computed from angle and radius instead of a grid, and added to the atlas without mirroring.
    /// </summary>
    private static Canvas Saw()
    {
        var c = new Canvas(16, 16);
        var steel = Rgba.Hex("c8d0dc");
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                // Measured from pixel centres: the middle of a 16-pixel canvas falls between
                // pixels 7 and 8, so the half keeps the blade centred.
                double dx = x + 0.5 - 8, dy = y + 0.5 - 8;
                double r = Math.Sqrt((dx * dx) + (dy * dy));
                double ang = Math.Atan2(dy, dx);
                // Eight hooked teeth: the radius grows along each tooth and drops at its edge.
                double phase = ((ang / (2 * Math.PI)) + 1) * 8 % 1.0;
                // Atan2 gives up to half a turn either way, and the added 1 keeps the phase from
                // going negative. Each tooth spans 45 degrees: at angle 0 the phase is 0 and the
                // edge 5.2, at 22.5 degrees 0.5 and 6.3. The edge stays below 7.4, while the
                // outermost pixel centres lie at least 7.5 from the middle, so a free border
                // remains for the outline.
                double edge = 5.2 + (phase * 2.2);
                if (r <= edge)
                {
                    // Dark within radius 2, then lit from the upper left: a negative dx + dy lies
                    // towards that corner, a positive one towards the lower right.
                    var col = r < 2 ? Rgba.Hex("4a4a5a") : (dx + dy < -2 ? steel.Light(0.4) : (dx + dy > 3 ? steel.Shade(0.3) : steel));
                    c.Set(x, y, col);
                }
            }
        }

        // Drawn over the dark centre and smaller than it, so a dark ring remains around the bright
        // axle.
        c.Disc(8, 8, 1.2, Rgba.Hex("e8e0a0"));
        c.Outline(Ink);
        return c;
    }
}
