/*
 * Builds, as JSON text, the templates of the world objects in a tile set, the shared objects they
 * refer to, and the animators that play their frames. TileTemplates.WriteAll calls Template for
 * each world-object entry of a world and saves what is not null, then calls WriteShared once,
 * which writes its own files. Most templates are put together from one-line component strings in
 * an ObjectNode tree, which turns itself into indented text. Nothing checks the references between
 * the pieces: a controller name must match a file in animators, and an "Objects/..." path must
 * match a key in WriteShared. No state is kept between calls, so the two entry points depend on
 * each other only through those names.
 */
using System.Globalization;
using System.Text;
using MarblePeakRun.LevelCheck;

namespace MarblePeakRun.Tools.LevelGen;

/// <summary>
/// The templates of the world objects in every world's tile set (blocks, pickups, platforms,
/// hazards, goals), the items and effects they make (templates/Objects/), and their animators.
/// Tuning values live here, in the data, not in the components.
/// </summary>
public static class WorldObjectTemplates
{
    // Draw order: platforms with the terrain, pickups and hazards in front of it, water over the player.
    private const int TerrainOrder = 0;
    /// <summary>
    /// One above the terrain, so a moving platform that passes over a terrain tile is drawn in
    /// front of it.
    /// </summary>
    private const int PlatformOrder = 1;
    /// <summary>
    /// Hint signs use this order as well as the checkpoint and the finish; all of them stand behind
    /// the terrain.
    /// </summary>
    private const int GoalOrder = -1;
    /// <summary>
    /// A coin thrown from a block uses this plus one, which puts it in front of the coins lying in
    /// the level.
    /// </summary>
    private const int PickupOrder = 5;
    /// <summary>
    /// The chain takes this minus one, so a saw hanging on it covers the chain's end.
    /// </summary>
    private const int HazardOrder = 6;
    private const int EffectOrder = 30;
    /// <summary>
    /// Lava shares this order. It must stay above the hazards (6) and below the effects (30), so
    /// that a sparkle or puff still shows in front of the liquid.
    /// </summary>
    private const int WaterOrder = 25;

    /// <summary>Damage of a hazard's touch: the whole of the player's health, so a small player dies of it.</summary>
    private const int HazardDamage = 100;

    /// <summary>How high the springs throw a character, in tiles.</summary>
    private const float SpringHeight = 7f;

    /// <summary>
    /// Picks the template by the entry's index. Null means there is nothing to write: WriteAll then
    /// makes no file for that entry, as happens for a star brick in worlds 1 and 2. Arms that yield
    /// an ObjectNode become text through its implicit conversion, so they can stand beside arms
    /// that already give a string.
    /// </summary>
    public static string? Template(TileEntry e, int world)
    {
        // The atlas name of this world's pictures; a frame is then addressed as atlas#frame, for
        // example world2#spikes.
        string w = "world" + world;
        // An index without an arm falls through to null without any error, so a new world object
        // needs its arm here. Where a controller name ends in the world number, WriteShared must
        // write the animator of that name for all the worlds.
        return e.Index switch
        {
            TileSetLayout.Coin => Node("Coin", "Items", Sprite("items#coin0", PickupOrder),
                Animator("coin"),
                Trigger(0.625f, 0.875f),
                """{ "type": "Coin", "Effect": "Objects/CoinSparkle" }"""),
            TileSetLayout.Bonus => BonusBlock("BonusCoin", world, "COIN", 1, "bonus"),
            TileSetLayout.BonusMultiCoin => BonusBlock("BonusMultiCoin", world, "COIN", 3, "bonusmulti"),
            TileSetLayout.BonusMushroom => BonusBlock("BonusMushroom", world, "MUSHROOM", 1, "bonus"),
            TileSetLayout.BonusFlower => BonusBlock("BonusFlower", world, "FLOWER", 1, "bonus"),
            TileSetLayout.BonusStar => BonusBlock("BonusStar", world, "STAR", 1, "bonus"),
            TileSetLayout.Brick => Brick("Brick", world, 0, "NONE"),
            TileSetLayout.BrickB => Brick("BrickB", world, 1, "NONE"),
            TileSetLayout.BrickC => Brick("BrickC", world, 2, "NONE"),
            TileSetLayout.BrickMushroom => Brick("BrickMushroom", world, 0, "MUSHROOM"),
            TileSetLayout.BrickCoin => Brick("BrickCoin", world, 1, "COIN"),
            TileSetLayout.BrickFlower => Brick("BrickFlower", world, 2, "FLOWER"),
            TileSetLayout.HiddenBlock => BonusBlock("HiddenBlock", world, "COIN", 1, "hidden", hidden: true),
            TileSetLayout.StandBlock => Node("StandBlock", "Platforms", Sprite($"{w}#stand0", TerrainOrder),
                Box(1f, 1f),
                $$"""{ "type": "StandBlock", "_timeToBreak": 0.35, "frame": ["{{w}}#stand0", "{{w}}#stand1", "{{w}}#stand2"] }""")
                .WithChild(TouchArea("Touch", 0.9f, 0.2f, 0f, 0.55f)),
            TileSetLayout.Mushroom => Based("Mushroom", "Objects/ItemMushroom"),
            TileSetLayout.Flower => Based("Flower", "Objects/ItemFlower"),
            TileSetLayout.Star => Based("Star", "Objects/ItemStar"),
            TileSetLayout.PlatformVertical => Platform("PlatformVertical", w, "platform_v", "Vertical",
                "[[0, 0, 0], [0, 3, 0]]", speed: 1.5f, delays: "[0.6, 0.6]"),
            TileSetLayout.PlatformHorizontal => Platform("PlatformHorizontal", w, "platform_h", "horizontal",
                "[[0, 0, 0], [4, 0, 0]]", speed: 2f, delays: "[0.6, 0.6]"),
            TileSetLayout.PlatformZigzag => Platform("PlatformZigzag", w, "platform_z", "zigzag",
                "[[0, 0, 0], [2, 2, 0], [4, 0, 0], [6, 2, 0]]", speed: 2f, delays: "[]"),
            TileSetLayout.PlatformGravity => Node("PlatformGravity", "Platforms", Sprite($"{w}#platform_fall0", PlatformOrder),
                Animator("fall" + world),
                Box(3f, 0.5f, 0f, 0.25f),
                """{ "type": "FallDown", "speedFall": 4 }""",
                """{ "type": "PlatformGravity" }""")
                .WithChild(TouchArea("Touch", 2.8f, 0.3f, 0f, 0.6f)),
            TileSetLayout.Trampoline => Node("Trampoline", "Platforms", Sprite($"{w}#tramp0", TerrainOrder),
                Animator("tramp" + world),
                Box(0.875f, 1f),
                Invariant($$"""{ "type": "TrampOline", "NumberOfRays": 5, "PlayerMask": ["Player"], "JumpPlatformBoost": {{SpringHeight}} }""")),
            TileSetLayout.Saw => Node("Saw", "Hazards", Sprite("enemies#saw", HazardOrder),
                Trigger(0.8f, 0.8f),
                Invariant($$"""{ "type": "GiveDamageToPlayer", "DamageToGive": {{HazardDamage}} }"""),
                """{ "type": "AutoRotate", "RotationSpeed": [0, 0, -360] }"""),
            TileSetLayout.Chain => Node("Chain", null, Sprite($"{w}#chain", HazardOrder - 1)),
            TileSetLayout.Water => Node("Water", null, Sprite($"{w}#water0", WaterOrder), Animator("water" + world)),
            TileSetLayout.FireballHazard => Node("FireballHazard", "Hazards", Sprite("enemies#fireball_enemy", HazardOrder),
                Trigger(0.6f, 0.6f),
                Invariant($$"""{ "type": "GiveDamageToPlayer", "DamageToGive": {{HazardDamage}} }"""),
                """{ "type": "PathMovement", "LoopPath": false, "Path": [[0, 0, 0], [0, 3, 0]], "Speed": 6, "Delays": [1.2, 0] }""",
                """{ "type": "AutoRotate", "RotationSpeed": [0, 0, 540] }"""),
            TileSetLayout.CheckPoint => Node("CheckPoint", null, Sprite($"{w}#check_wave0", GoalOrder),
                Animator("check" + world),
                Trigger(1f, 8f, 0f, 3.5f),
                """{ "type": "CheckPoint" }"""),
            TileSetLayout.FinishFlag => Node("Finish", null, Sprite($"{w}#finish0", GoalOrder),
                Animator("finish" + world),
                Trigger(1f, 8f, 0f, 3.5f),
                """{ "type": "Finish" }"""),
            TileSetLayout.Spikes => Node("Spikes", "Hazards", Sprite($"{w}#spikes", HazardOrder),
                Trigger(0.9f, 0.5f, 0f, -0.2f),
                Invariant($$"""{ "type": "GiveDamageToPlayer", "DamageToGive": {{HazardDamage}} }""")),
            // Like water, lava lies in front of the player at a pit's bottom; the fall itself is what kills.
            TileSetLayout.Lava => Node("Lava", null, Sprite($"{w}#lava", WaterOrder)),
            TileSetLayout.SignMove => Sign("SignMove", w, "move"),
            TileSetLayout.SignJump => Sign("SignJump", w, "jump"),
            TileSetLayout.SignBump => Sign("SignBump", w, "bump"),
            TileSetLayout.SignStomp => Sign("SignStomp", w, "stomp"),
            TileSetLayout.SignFire => Sign("SignFire", w, "fire"),
            TileSetLayout.SignUp => Sign("SignUp", w, "up"),
            TileSetLayout.HiddenMushroom => BonusBlock("HiddenMushroom", world, "MUSHROOM", 1, "hidden", hidden: true),
            TileSetLayout.BrickStar when world >= 3 => Brick("BrickStar", world, 0, "STAR"),
            _ => null,
        };
    }

    /// <summary>Writes the item and effect templates and the animators the world objects use.</summary>
    public static void WriteShared(string contentRoot)
    {
        // The folder name is part of the references: "Objects/Puff" in a component means Puff.json
        // written here.
        string objects = Path.Combine(contentRoot, "templates", "Objects");
        Directory.CreateDirectory(objects);
        // The key is the file name and the last part of the "Objects/..." path that others use;
        // the name inside the node is separate and may differ, as with ItemMushroom, which holds
        // an object called Mushroom. Renaming a key means changing Template, BlockComponent and
        // the callers of Based too.
        var files = new Dictionary<string, string>
        {
            // The coin that jumps out of a block is only a picture: its collider stays off.
            ["BlockCoin"] = Node("BlockCoin", "Items", Sprite("items#coin0", PickupOrder + 1), Animator("coin"), Trigger(0.625f, 0.875f)).ToString(),
            ["ItemMushroom"] = Node("Mushroom", "Items", Sprite("items#mushroom", PickupOrder),
                Trigger(0.75f, 0.75f, 0f, -0.125f),
                """{ "type": "CharacterController2D", "PlatformMask": ["Platforms"], "DefaultParameters": { "Gravity": -25, "MaxVelocity": [10, 20] } }""",
                """{ "type": "Mushroom", "Speed": 2.5, "AvoidFalling": false }""").ToString(),
            ["ItemFlower"] = Node("Flower", "Items", Sprite("items#flower", PickupOrder), Trigger(0.75f, 0.875f), """{ "type": "Flower" }""").ToString(),
            ["ItemStar"] = Node("Star", "Items", Sprite("items#star", PickupOrder), Trigger(0.75f, 0.75f),
                """{ "type": "Star" }""",
                """{ "type": "AutoRotate", "RotationSpeed": [0, 0, 90] }""").ToString(),
            ["CoinSparkle"] = Node("CoinSparkle", null, Sprite("items#sparkle0", EffectOrder), Animator("sparkle"),
                """{ "type": "ParticleLIfe", "timeLife": 0.3 }""").ToString(),
            ["Puff"] = Node("Puff", null, Sprite("items#puff0", EffectOrder), Animator("puff"), """{ "type": "AutoDestroy" }""").ToString(),
        };
        // Three effects, one for each brick sprite type 0 to 2, matching the three BrickBreak
        // paths that BlockComponent lists.
        for (int type = 0; type < 3; type++)
        {
            files["BrickBreak" + type] = BreakEffect(type);
        }
        foreach (var (name, json) in files)
        {
            // A file already there is overwritten, so changes made by hand in the output are lost
            // at the next run.
            File.WriteAllText(Path.Combine(objects, name + ".json"), json);
        }

        // WriteAll has already made this folder when it calls here; creating it again does
        // nothing, and it lets this method run by itself.
        string animators = Path.Combine(contentRoot, "animators");
        Directory.CreateDirectory(animators);
        // Three frames at 10 a second last 0.3 s, the same as the timeLife of the CoinSparkle
        // template. Change the two together, or the sparkle is cut short or stays on its last
        // frame.
        File.WriteAllText(Path.Combine(animators, "sparkle.json"), Loop("Sparkle", ["items#sparkle0", "items#sparkle1", "items#sparkle2"], 10, loop: false));
        // Two frames at 6 a second, a third of a second, played once; the Puff template pairs it
        // with AutoDestroy.
        File.WriteAllText(Path.Combine(animators, "puff.json"), Loop("Puff", ["items#puff0", "items#puff1"], 6, loop: false));
        // The range must cover the same worlds as the loop in WriteAll, because the templates
        // written there name these controllers with their world number.
        for (int world = 1; world <= 4; world++)
        {
            string w = "world" + world;
            File.WriteAllText(Path.Combine(animators, $"bonus{world}.json"), Bonus([$"{w}#bonus0", $"{w}#bonus1", $"{w}#bonus2", $"{w}#bonus3"], 6, $"{w}#bonus_used"));
            File.WriteAllText(Path.Combine(animators, $"bonusmulti{world}.json"), Bonus([$"{w}#bonus_multi0", $"{w}#bonus_multi1"], 4, $"{w}#bonus_used"));
            // The first frame is listed twice to hold it longer: at 2 frames a second hidden0
            // shows for a full second and hidden1 for half of one.
            File.WriteAllText(Path.Combine(animators, $"hidden{world}.json"), Bonus([$"{w}#hidden0", $"{w}#hidden0", $"{w}#hidden1"], 2, $"{w}#bonus_used"));
            File.WriteAllText(Path.Combine(animators, $"brick{world}.json"), Loop("Still", [$"{w}#brick"], 1, loop: true));
            File.WriteAllText(Path.Combine(animators, $"water{world}.json"), Loop("Waves", [$"{w}#water0", $"{w}#water1"], 3, loop: true));
            File.WriteAllText(Path.Combine(animators, $"check{world}.json"), Loop("Wave", [$"{w}#check_wave0", $"{w}#check_wave1"], 3, loop: true));
            File.WriteAllText(Path.Combine(animators, $"finish{world}.json"), Loop("Wave", [$"{w}#finish0", $"{w}#finish1"], 4, loop: true));
            // The same trick of a repeated frame: the platform rests for two thirds of a second
            // and shows its other picture for one third.
            File.WriteAllText(Path.Combine(animators, $"fall{world}.json"), Loop("Sway", [$"{w}#platform_fall0", $"{w}#platform_fall0", $"{w}#platform_fall1"], 3, loop: true));
            // The bounce ends on tramp0, which is also the rest picture, so going back to rest
            // shows no jump.
            File.WriteAllText(Path.Combine(animators, $"tramp{world}.json"), Spring([$"{w}#tramp0"], [$"{w}#tramp1", $"{w}#tramp2", $"{w}#tramp0"]));
        }
    }

    /// <summary>A hint sign: its picture, and the hint it shows over itself with the player's keys.</summary>
    private static string Sign(string name, string w, string hint) =>
        Node(name, null, Sprite($"{w}#sign_{hint}", GoalOrder),
            $$"""{ "type": "HintSign", "hint": "{{hint}}" }""").ToString();

    /// <summary>
    /// Makes a block that gives an item for the given number of hits. The animator argument comes
    /// without its world number, which is added here: "bonusmulti" in world 2 becomes bonusmulti2.
    /// A hidden block differs in its first picture and in one more component, while its solid box
    /// and hit area are the same.
    /// </summary>
    private static string BonusBlock(string name, int world, string item, int hits, string animator, bool hidden = false)
    {
        string w = "world" + world;
        var node = Node(name, "Platforms", Sprite(hidden ? $"{w}#hidden0" : $"{w}#bonus0", TerrainOrder),
            Animator(animator + world),
            Box(1f, 1f),
            BlockComponent(w, "BONUS_BLOCK", 0, item, hits))
            .WithChild(HitArea());
        if (hidden)
        {
            // Must come before the node is turned into text below; a component added after that
            // would not be in the result.
            node.Components.Add("""{ "type": "HiddenObject", "currentType": "ENTER" }""");
        }
        return node.ToString();
    }

    /// <summary>
    /// Makes a brick that allows one hit. The sprite type picks the starting picture and is passed
    /// on to the Block component, so its type number and the picture agree.
    /// </summary>
    private static string Brick(string name, int world, int spriteType, string item)
    {
        string w = "world" + world;
        // Type 0 has no number in its frame name: types 0, 1 and 2 give brick, brick_1 and
        // brick_2.
        string sprite = spriteType == 0 ? $"{w}#brick" : $"{w}#brick_{spriteType}";
        return Node(name, "Platforms", Sprite(sprite, TerrainOrder),
            Animator("brick" + world),
            Box(1f, 1f),
            BlockComponent(w, "DESTROYABLE_BLOCK", spriteType, item, 1))
            .WithChild(HitArea())
            .ToString();
    }

    /// <summary>
    /// The Block component shared by bonus blocks and bricks. The sprite, used-sprite and
    /// break-effect lists have three entries, in the order of types 0 to 2, so a new type needs an
    /// entry in all three as well as a BrickBreak file. The item list is the same whatever the
    /// block gives; the item itself is named by currentItemGenerateType.
    /// </summary>
    private static string BlockComponent(string w, string type, int spriteType, string item, int hits) => $$"""
        { "type": "Block", "NumberOfAllowedHits": {{hits}}, "currentBlockType": "{{type}}", "currentBlockSpriteType": "TYPE_{{spriteType}}", "currentItemGenerateType": "{{item}}",
              "blockSprite": ["{{w}}#brick", "{{w}}#brick_1", "{{w}}#brick_2"],
              "blockSpriteOff": ["{{w}}#brick_used_0", "{{w}}#brick_used_1", "{{w}}#brick_used_2"],
              "itemGenerate": ["Objects/BlockCoin", "Objects/ItemStar", "Objects/ItemMushroom", "Objects/ItemFlower"],
              "effectGenerateArr": ["Objects/BrickBreak0", "Objects/BrickBreak1", "Objects/BrickBreak2"],
              "rockObj": "Objects/Puff" }
        """.Replace("\n        ", "\n    ", StringComparison.Ordinal);

    /// <summary>The strip under a block through which a head coming up touches it (a child: rays must not stop at it).</summary>
    private static ObjectNode HitArea() => TouchArea("HitArea", 0.9f, 0.2f, 0f, -0.5f);

    /// <summary>
    /// A child object with only a trigger and a TriggerRelay, placed at x, y from its parent's
    /// centre. Callers set it across an edge of the parent's box: a stand block's top is at 0.5 and
    /// its area, 0.2 high around 0.55, runs from 0.45 to 0.65. Widths a little less than the box
    /// keep the area from reaching into the neighbouring tile.
    /// </summary>
    private static ObjectNode TouchArea(string name, float w, float h, float x, float y) =>
        new(name, null, [Trigger(w, h), """{ "type": "TriggerRelay" }"""]) { Position = (x, y) };

    /// <summary>
    /// Makes a platform three tiles wide that follows a path. The path and delays are put in as
    /// they are, so callers must pass valid JSON arrays; path points start at [0, 0, 0]. The box is
    /// 0.5 high and raised by 0.25, so it covers heights 0 to 0.5 above the object's origin.
    /// </summary>
    private static string Platform(string name, string w, string frame, string kind, string path, float speed, string delays) =>
        Node(name, "Platforms", Sprite($"{w}#{frame}", PlatformOrder),
            Box(3f, 0.5f, 0f, 0.25f),
            Invariant($$"""{ "type": "PathMovement", "LoopPath": false, "Path": {{path}}, "Speed": {{speed}}, "Delays": {{delays}} }"""),
            $$"""{ "type": "MovingPlatform", "currentType": "{{kind}}" }""").ToString();

    /// <summary>
    /// Builds a broken brick: a parent with no picture that carries the life time of 0.8, and four
    /// pieces as its children.
    /// </summary>
    private static string BreakEffect(int type)
    {
        // Types 1 and 2 share the second piece picture, so their two files have the same content.
        string piece = type == 0 ? "items#piece0" : "items#piece1";
        var node = Node("BrickBreak", null, """{ "type": "ParticleLIfe", "timeLife": 0.8 }""");
        (float X, float Y)[] spots = [(-0.3f, 0.2f), (0.3f, 0.2f), (-0.25f, -0.2f), (0.25f, -0.2f)];
        for (int i = 0; i < spots.Length; i++)
        {
            // The fall speed grows with the index, 6, 7.5, 9 and 10.5, and the lower two spots
            // come last in the list. The lower pieces therefore get the higher speeds, and the
            // four draw apart instead of dropping as one block.
            node.Children.Add(new ObjectNode("Piece" + i, null,
            [
                Sprite(piece, EffectOrder),
                Invariant($$"""{ "type": "FallDown", "speedFall": {{6 + (i * 1.5f)}}, "_isFalled": true }"""),
            ]) { Position = spots[i] });
        }
        return node.ToString();
    }

    /// <summary>
    /// Refers to a shared template instead of repeating its components, so the tile and the item a
    /// block gives come from one definition. The path must name a file that WriteShared makes. The
    /// blank line before the closing quotes ends the text with a newline, as ObjectNode's text
    /// does.
    /// </summary>
    private static string Based(string name, string baseTemplate) =>
        $$"""
        {
          "name": "{{name}}",
          "template": "{{baseTemplate}}"
        }

        """;

    /// <summary>
    /// The array is copied into a new list so that components can still be added to the node, as
    /// BonusBlock does for hidden blocks.
    /// </summary>
    private static ObjectNode Node(string name, string? layer, params string[] components) => new(name, layer, [.. components]);

    private static string Sprite(string sprite, int order) =>
        $$"""{ "type": "SpriteRenderer", "Sprite": "{{sprite}}", "SortingOrder": {{order}} }""";

    /// <summary>
    /// The controller is a file name in animators without its extension. All but "coin" are written
    /// by WriteShared; coin.json comes from TileTemplates.WriteAll.
    /// </summary>
    private static string Animator(string controller) => $$"""{ "type": "Animator", "Controller": "{{controller}}" }""";

    /// <summary>
    /// Offset is left out when both parts are zero: Box(1, 1) gives only a Size of [1, 1], while
    /// Box(3, 0.5, 0, 0.25) adds an Offset of [0, 0.25].
    /// </summary>
    private static string Box(float w, float h, float x = 0f, float y = 0f) => x == 0f && y == 0f
        ? Invariant($$"""{ "type": "BoxCollider2D", "Size": [{{w}}, {{h}}] }""")
        : Invariant($$"""{ "type": "BoxCollider2D", "Size": [{{w}}, {{h}}], "Offset": [{{x}}, {{y}}] }""");

    /// <summary>
    /// Like Box, but marked as a trigger, which reports a touch without blocking. The offset moves
    /// the centre: the checkpoint's area, 8 high and raised by 3.5, runs from -0.5 to 7.5, from the
    /// bottom of its own tile to seven tiles above its top.
    /// </summary>
    private static string Trigger(float w, float h, float x = 0f, float y = 0f) => x == 0f && y == 0f
        ? Invariant($$"""{ "type": "BoxCollider2D", "Size": [{{w}}, {{h}}], "IsTrigger": true }""")
        : Invariant($$"""{ "type": "BoxCollider2D", "Size": [{{w}}, {{h}}], "Offset": [{{x}}, {{y}}], "IsTrigger": true }""");

    /// <summary>
    /// Formats numbers with a decimal point whatever the machine's language; with a decimal comma,
    /// 0.25 inside an array would read as two numbers. The parameter must stay a FormattableString:
    /// an interpolated string passed as a plain string has been formatted before it gets here.
    /// </summary>
    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// An animator with one state and no transitions. The state's name is used for both the default
    /// state and the state itself, so the two can't disagree. The bool is spelled out by hand
    /// because C# would print True with a capital, which is not JSON.
    /// </summary>
    private static string Loop(string state, string[] frames, float fps, bool loop) => Invariant($$"""
        {
          "parameters": [],
          "layers": [
            {
              "name": "Base Layer",
              "defaultState": "{{state}}",
              "states": [
                { "name": "{{state}}", "frames": [{{Quoted(frames)}}], "fps": {{fps}}, "loop": {{(loop ? "true" : "false")}} }
              ],
              "transitions": []
            }
          ]
        }

        """);

    /// <summary>A bonus block's animation: it shimmers until its bool "Off" shows the used look.</summary>
    private static string Bonus(string[] frames, float fps, string used) => Invariant($$"""
        {
          "parameters": [{ "name": "Off", "type": "Bool" }],
          "layers": [
            {
              "name": "Base Layer",
              "defaultState": "Shine",
              "states": [
                { "name": "Shine", "frames": [{{Quoted(frames)}}], "fps": {{fps}}, "loop": true },
                { "name": "Off", "frames": ["{{used}}"] }
              ],
              "transitions": [
                { "from": "Shine", "to": "Off", "conditions": [{ "parameter": "Off", "mode": "If" }] },
                { "from": "Off", "to": "Shine", "conditions": [{ "parameter": "Off", "mode": "IfNot" }] }
              ]
            }
          ]
        }

        """);

    /// <summary>The spring's animation: still until its trigger "Bounce", then one press and back.</summary>
    private static string Spring(string[] rest, string[] bounce) => $$"""
        {
          "parameters": [{ "name": "Bounce", "type": "Trigger" }],
          "layers": [
            {
              "name": "Base Layer",
              "defaultState": "Rest",
              "states": [
                { "name": "Rest", "frames": [{{Quoted(rest)}}] },
                { "name": "Bounce", "frames": [{{Quoted(bounce)}}], "fps": 12, "loop": false }
              ],
              "transitions": [
                { "from": "*", "to": "Bounce", "conditions": [{ "parameter": "Bounce", "mode": "If" }] },
                { "from": "Bounce", "to": "Rest", "hasExitTime": true, "exitTime": 1 }
              ]
            }
          ]
        }

        """;

    /// <summary>
    /// Puts quotes around the names and commas between them, without escaping, so a name must not
    /// contain a quote or a backslash.
    /// </summary>
    private static string Quoted(string[] items) => string.Join(", ", items.Select(i => "\"" + i + "\""));

    /// <summary>One object of a template: its name, layer, components (JSON objects) and children.</summary>
    private sealed class ObjectNode(string name, string? layer, List<string> components)
    {
        /// <summary>
        /// This is the very list given to the constructor, not a copy, and it may grow until the
        /// node is turned into text.
        /// </summary>
        public List<string> Components { get; } = components;

        public List<ObjectNode> Children { get; } = [];

        /// <summary>
        /// Null leaves the position out of the text, as for the root objects; a position of (0, 0)
        /// would still be written.
        /// </summary>
        public (float X, float Y)? Position { get; init; }

        /// <summary>
        /// Lets a node stand where a string is wanted, as in the arms of Template. The text is made
        /// at that moment, so children must be attached first.
        /// </summary>
        public static implicit operator string(ObjectNode node) => node.ToString();

        /// <summary>
        /// Changes this node and returns it, not a copy, so that a child can be added inside an
        /// expression.
        /// </summary>
        public ObjectNode WithChild(ObjectNode child)
        {
            Children.Add(child);
            return this;
        }

        /// <summary>
        /// Only the outermost object gets a closing newline; children go through Write, where a
        /// newline after the brace would part it from its comma.
        /// </summary>
        public override string ToString()
        {
            var sb = new StringBuilder();
            Write(sb, "");
            sb.Append('\n');
            return sb.ToString();
        }

        /// <summary>
        /// Writes this object and, by calling itself, its children. The caller has already placed
        /// the cursor, so the opening brace gets no indent, while the closing brace is put at the
        /// given one. The name always comes first, which lets the optional parts after it begin
        /// with a comma and leaves none trailing. Empty lists are left out altogether.
        /// </summary>
        private void Write(StringBuilder sb, string indent)
        {
            string i1 = indent + "  ";
            sb.Append("{\n").Append(i1).Append("\"name\": \"").Append(name).Append('"');
            if (layer != null)
            {
                sb.Append(",\n").Append(i1).Append("\"layer\": \"").Append(layer).Append('"');
            }
            // The pattern matches only when there is a position, and takes it apart in the same
            // step.
            if (Position is var (x, y))
            {
                sb.Append(",\n").Append(i1).Append(CultureInfo.InvariantCulture, $"\"position\": [{x}, {y}]");
            }
            if (Components.Count > 0)
            {
                sb.Append(",\n").Append(i1).Append("\"components\": [\n");
                for (int c = 0; c < Components.Count; c++)
                {
                    // Trim removes space around a component but not inside it, so one that spans
                    // lines, such as Block, keeps its own inner indents. The last one gets no
                    // comma, which JSON does not allow there.
                    sb.Append(i1).Append("  ").Append(Components[c].Trim()).Append(c < Components.Count - 1 ? ",\n" : "\n");
                }
                sb.Append(i1).Append(']');
            }
            if (Children.Count > 0)
            {
                sb.Append(",\n").Append(i1).Append("\"children\": [\n");
                for (int c = 0; c < Children.Count; c++)
                {
                    sb.Append(i1).Append("  ");
                    // The indent passed on equals the spaces just written, so the child's closing
                    // brace lines up with its opening one: four spaces for a child of the root,
                    // eight for a child of that child.
                    Children[c].Write(sb, i1 + "  ");
                    sb.Append(c < Children.Count - 1 ? ",\n" : "\n");
                }
                sb.Append(i1).Append(']');
            }
            sb.Append('\n').Append(indent).Append('}');
        }
    }
}
