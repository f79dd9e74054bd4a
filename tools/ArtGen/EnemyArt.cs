namespace MarblePeakRun.Tools.ArtGen;

/// <summary>
/// All enemies, 16x16 (the boss 32x32), facing left since they walk towards the player.
/// Ground walkers are dropped so their feet touch the bottom row of the frame.
/// </summary>
public static class EnemyArt
{
    private static readonly Rgba Ink = TileArt.Ink;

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

    private static readonly string[] Turtle0 =
    [
        "......SSSSSS....",
        ".....SShhSShhS..",
        "....SSSSSSSSSSS.",
        "..HHSShhSShhSSS.",
        ".HEHSSSSSSSSSSS.",
        ".HHHrrrrrrrrrrr.",
        "..HHYYYYYYYYYY..",
        "...HHH.....HHH..",
        "...HH.......HH..",
    ];

    private static readonly string[] Turtle1 =
    [
        "......SSSSSS....",
        ".....SShhSShhS..",
        "....SSSSSSSSSSS.",
        "..HHSShhSShhSSS.",
        ".HEHSSSSSSSSSSS.",
        ".HHHrrrrrrrrrrr.",
        "..HHYYYYYYYYYY..",
        "....HHH...HHH...",
        "....HH.....HH...",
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

    public static Atlas Build()
    {
        var a = new Atlas("enemies");
        var beetle = Pal(('S', "8a4ad8", true), ('H', "3a2a4a", true), ('W', "e0c8ff", false), ('E', "ffe84a", false), ('r', "4a2a7a", false), ('L', "1c1228", false));
        a.Add("beetle0", Grounded(beetle, Beetle0));
        a.Add("beetle1", Grounded(beetle, Beetle1));
        a.Add("beetle_flat", Grounded(beetle, BeetleFlat));

        var snail = Pal(('S', "ff9a3a", true), ('q', "a84a1a", false), ('B', "b8e06a", true), ('A', "8ab84a", false), ('E', "1c1228", false));
        a.Add("snail0", Grounded(snail, Snail0));
        a.Add("snail1", Grounded(snail, Snail1));
        a.Add("shell", Grounded(snail, Shell));

        var frog = Pal(('G', "4ac450", true), ('W', "ffffff", false), ('K', "1c1228", false), ('r', "1e6a2a", false), ('Y', "e8f08a", true), ('F', "2f8a3a", false));
        a.Add("frog0", Grounded(frog, Frog0));
        a.Add("frog1", Grounded(frog, Frog1));

        var bird = Pal(('B', "3ab8e8", true), ('b', "2a7ab0", false), ('W', "f4fbff", true), ('E', "1c1228", false), ('Y', "ffb83a", false), ('T', "1e5a9a", false), ('F', "ff8a3a", false));
        a.Add("bird0", Centred(bird, Bird0));
        a.Add("bird1", Centred(bird, Bird1));

        var spider = Pal(('B', "4a3a5a", true), ('b', "2a2034", false), ('R', "ff3a4a", false), ('L', "2a2034", false), ('T', "d8d8e8", false));
        a.Add("spider", Centred(spider, Spider));

        var turtle = Pal(('S', "3aa86a", true), ('h', "1e6a3a", false), ('H', "e8d04a", true), ('E', "1c1228", false), ('r', "1e5a3a", false), ('Y', "f4e8a0", false));
        a.Add("turtle0", Grounded(turtle, Turtle0));
        a.Add("turtle1", Grounded(turtle, Turtle1));

        var hedgehog = Pal(('K', "7a4a2a", true), ('S', "e8c08a", true), ('E', "1c1228", false), ('N', "1c1228", false), ('F', "5a3a22", false));
        a.Add("hedgehog0", Grounded(hedgehog, Hedgehog0));
        a.Add("hedgehog1", Grounded(hedgehog, Hedgehog1));

        var crab = Pal(('C', "f04a3a", true), ('W', "ffffff", false), ('K', "1c1228", false), ('r', "a82a2a", false), ('L', "a82a2a", false));
        a.Add("crab0", Grounded(crab, Crab0));
        a.Add("crab1", Grounded(crab, Crab1));

        var fish = Pal(('B', "ff8a3a", true), ('b', "c85a2a", false), ('W', "ffffff", false), ('K', "1c1228", false), ('Y', "ffe0a0", false), ('T', "e85a2a", false), ('F', "ffb86a", false));
        a.Add("fish0", Centred(fish, Fish0));
        a.Add("fish1", Centred(fish, Fish1));

        var octo = Pal(('O', "d85ad8", true), ('W', "ffd0ff", false), ('K', "1c1228", false));
        a.Add("octopus", Centred(octo, Octopus));

        a.Add("saw", Saw());
        a.Add("fireball_enemy", ItemArt.Fireball(16, Rgba.Hex("d8f0ff"), Rgba.Hex("7a4af0")));

        var bones = Pal(('W', "f0ece0", true), ('K', "3a2a4a", false));
        a.Add("skeleton0", Grounded(bones, Skeleton0));
        a.Add("skeleton1", Grounded(bones, Skeleton1));

        var boss = Pal(('S', "e0303a", true), ('H', "3a1a2a", true), ('W', "ffc0c0", false), ('E', "ffe84a", false), ('r', "7a1a2a", false), ('L', "1c1228", false));
        a.Add("boss0", Boss(boss, Beetle0));
        a.Add("boss1", Boss(boss, Beetle1));
        return a;
    }

    private static (Dictionary<char, Rgba> Flat, Dictionary<char, Rgba> Ramps) Pal(params (char Key, string Hex, bool Ramp)[] keys)
    {
        var flat = new Dictionary<char, Rgba>();
        var ramps = new Dictionary<char, Rgba>();
        foreach (var (k, hex, ramp) in keys)
        {
            (ramp ? ramps : flat)[k] = Rgba.Hex(hex);
        }

        return (flat, ramps);
    }

    /// <summary>Feet on the bottom row (under the outline) so the sprite stands on its cell's floor.</summary>
    private static Canvas Grounded((Dictionary<char, Rgba> Flat, Dictionary<char, Rgba> Ramps) pal, string[] grid)
    {
        var art = PixelGrid.Paint(grid, pal.Flat, pal.Ramps);
        var c = new Canvas(16, 16);
        c.Draw(art, 0, 15 - art.Height);
        c.Outline(Ink);
        return c;
    }

    private static Canvas Centred((Dictionary<char, Rgba> Flat, Dictionary<char, Rgba> Ramps) pal, string[] grid)
    {
        var art = PixelGrid.Paint(grid, pal.Flat, pal.Ramps);
        var c = new Canvas(16, 16);
        c.Draw(art, 0, (16 - art.Height) / 2);
        c.Outline(Ink);
        return c;
    }

    private static Canvas Saw()
    {
        var c = new Canvas(16, 16);
        var steel = Rgba.Hex("c8d0dc");
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                double dx = x + 0.5 - 8, dy = y + 0.5 - 8;
                double r = Math.Sqrt((dx * dx) + (dy * dy));
                double ang = Math.Atan2(dy, dx);
                // Eight hooked teeth: the radius grows along each tooth and drops at its edge.
                double phase = ((ang / (2 * Math.PI)) + 1) * 8 % 1.0;
                double edge = 5.2 + (phase * 2.2);
                if (r <= edge)
                {
                    var col = r < 2 ? Rgba.Hex("4a4a5a") : (dx + dy < -2 ? steel.Light(0.4) : (dx + dy > 3 ? steel.Shade(0.3) : steel));
                    c.Set(x, y, col);
                }
            }
        }

        c.Disc(8, 8, 1.2, Rgba.Hex("e8e0a0"));
        c.Outline(Ink);
        return c;
    }

    private static Canvas Boss((Dictionary<char, Rgba> Flat, Dictionary<char, Rgba> Ramps) pal, string[] grid)
    {
        var body = PixelGrid.Paint(grid, pal.Flat, pal.Ramps).Scale(2);
        var c = new Canvas(32, 32);
        c.Draw(body, 0, 31 - body.Height);
        // A crown shows this one is the boss.
        var gold = Rgba.Hex("ffc83a");
        int top = 31 - body.Height - 4;
        c.Fill(11, top + 2, 10, 4, gold);
        foreach (int x in new[] { 11, 15, 19 })
        {
            c.Fill(x, top, 2, 2, gold.Light(0.3));
        }

        c.Set(16, top + 3, Rgba.Hex("3ad4ff"));
        c.Fill(11, top + 5, 10, 1, gold.Shade(0.35));
        c.Outline(Ink);
        return c;
    }
}
