namespace MarblePeakRun.Tools.ArtGen;

/// <summary>The colours (and a few shape switches) that give one world its own look.</summary>
public sealed record WorldTheme(
    int Number,
    Rgba Dirt,
    Rgba Top,
    Rgba Brick,
    Rgba Mortar,
    Rgba Stone,
    Rgba Column,
    Rgba Bush,
    Rgba BushAccent,
    Rgba Hill,
    Rgba Cloud,
    Rgba Water,
    TopStyle Style,
    string? Name = null)
{
    /// <summary>The atlas the theme paints: "world" + number for the four tile worlds, or its own name.</summary>
    public string AtlasName => Name ?? "world" + Number;

    public static readonly WorldTheme Hills = new(
        1,
        Dirt: Rgba.Hex("8a5a3c"), Top: Rgba.Hex("5cc443"), Brick: Rgba.Hex("c8683c"), Mortar: Rgba.Hex("5a2a22"),
        Stone: Rgba.Hex("a0928a"), Column: Rgba.Hex("e6ddd0"), Bush: Rgba.Hex("3aa845"), BushAccent: Rgba.Hex("ff6b8a"),
        Hill: Rgba.Hex("6fcf57"), Cloud: Rgba.Hex("ffffff"), Water: Rgba.Hex("3a9ee8"), Style: TopStyle.Grass);

    public static readonly WorldTheme Snow = new(
        2,
        Dirt: Rgba.Hex("5d7ea8"), Top: Rgba.Hex("eef5ff"), Brick: Rgba.Hex("7cc6ea"), Mortar: Rgba.Hex("2e5a8a"),
        Stone: Rgba.Hex("a8bcd4"), Column: Rgba.Hex("c8daf0"), Bush: Rgba.Hex("2f7a5a"), BushAccent: Rgba.Hex("f4f8ff"),
        Hill: Rgba.Hex("cfe0f4"), Cloud: Rgba.Hex("f6fbff"), Water: Rgba.Hex("6ac8f0"), Style: TopStyle.Snow);

    public static readonly WorldTheme Desert = new(
        3,
        Dirt: Rgba.Hex("c07a40"), Top: Rgba.Hex("f2d28a"), Brick: Rgba.Hex("d9a066"), Mortar: Rgba.Hex("7a4a2a"),
        Stone: Rgba.Hex("c8aa84"), Column: Rgba.Hex("f0d6b0"), Bush: Rgba.Hex("5ea84a"), BushAccent: Rgba.Hex("ff9ad0"),
        Hill: Rgba.Hex("eabb72"), Cloud: Rgba.Hex("fff4e2"), Water: Rgba.Hex("3ab0c8"), Style: TopStyle.Sand);

    public static readonly WorldTheme Castle = new(
        4,
        Dirt: Rgba.Hex("4a4458"), Top: Rgba.Hex("7c7294"), Brick: Rgba.Hex("6e5872"), Mortar: Rgba.Hex("241a2c"),
        Stone: Rgba.Hex("8a8298"), Column: Rgba.Hex("b4a8c4"), Bush: Rgba.Hex("6a4a3a"), BushAccent: Rgba.Hex("ff8a2a"),
        Hill: Rgba.Hex("3c3448"), Cloud: Rgba.Hex("8a8098"), Water: Rgba.Hex("4a6aa8"), Style: TopStyle.Slab);

    /// <summary>
    /// Rock for the underground levels. Caves are built from the grassland's tile set, so this sheet
    /// has the grassland's frames on the same pixels, and the game draws it in the grassland's place.
    /// </summary>
    public static readonly WorldTheme Cave = new(
        5,
        Dirt: Rgba.Hex("6c6076"), Top: Rgba.Hex("a898b4"), Brick: Rgba.Hex("7a7084"), Mortar: Rgba.Hex("241c2c"),
        Stone: Rgba.Hex("8a8496"), Column: Rgba.Hex("a8a0b4"), Bush: Rgba.Hex("5a4a6a"), BushAccent: Rgba.Hex("7ad8e8"),
        Hill: Rgba.Hex("3e3448"), Cloud: Rgba.Hex("6a6078"), Water: Rgba.Hex("3a7ab0"), Style: TopStyle.Rock, Name: "cave");

    public static IReadOnlyList<WorldTheme> All { get; } = [Hills, Snow, Desert, Castle, Cave];
}
