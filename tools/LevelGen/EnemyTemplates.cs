using System.Globalization;
using System.Text;
using MarblePeakRun.LevelCheck;

namespace MarblePeakRun.Tools.LevelGen;

/// <summary>
/// Writes the enemy entries of the world tile sets (templates/World&lt;w&gt;/Map&lt;w&gt;_&lt;i&gt;.json for the
/// worlds whose rosters have them), the bosses and enemy shots (templates/Enemies/) and the enemies'
/// animations (animators/enemy_&lt;look&gt;.json). Every enemy hurts on touch with a full heart's
/// damage; the look tells what else it does: round backs can be stomped, spikes cannot.
/// </summary>
public static class EnemyTemplates
{
    /// <summary>A touch costs a small player a heart (its full health).</summary>
    private const int ContactDamage = 100;
    private const int EnemyOrder = 15;
    private const int BossOrder = 16;

    private static string F(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static readonly string Contact = $"{{ \"type\": \"GiveDamageToPlayer\", \"DamageToGive\": {ContactDamage} }}";

    private static string Box(double w, double h, double offY = 0) =>
        offY == 0
            ? $"{{ \"type\": \"BoxCollider2D\", \"Size\": [{F(w)}, {F(h)}], \"IsTrigger\": true }}"
            : $"{{ \"type\": \"BoxCollider2D\", \"Size\": [{F(w)}, {F(h)}], \"Offset\": [0, {F(offY)}], \"IsTrigger\": true }}";

    private static string Controller(double gravity = -25) =>
        $"{{ \"type\": \"CharacterController2D\", \"PlatformMask\": [\"Platforms\"], \"DefaultParameters\": {{ \"MaxVelocity\": [12, 20], \"Gravity\": {F(gravity)} }} }}";

    /// <summary>
    /// The walker. Its ledge probe starts half a unit (the local scale's half) under the object's
    /// centre plus the offset's height: the offset lifts that to a little above the feet of the box
    /// (<paramref name="feet"/>: the box's bottom relative to the centre), since a probe that starts
    /// inside the ground tile finds no ground and the walker would turn on the spot every frame.
    /// </summary>
    private static string Walk(double speed, bool avoidFalling, double feet, bool waiting = false, double reach = 0.6) =>
        $"{{ \"type\": \"SimpleWalk\", \"Speed\": {F(speed)}, \"GoesRightInitially\": false, \"AvoidFalling\": {B(avoidFalling)}, \"HoleDetectionOffset\": [0.05, {F(feet + 0.5 + ProbeLift)}, 0], \"HoleDetectionRaycastLength\": {F(reach + ProbeLift)}, \"waitingPlayer\": {B(waiting)} }}";

    /// <summary>How far above the feet the ledge probe starts; it reaches 0.6 below them (a flier's, to the ground under it).</summary>
    private const double ProbeLift = 0.1;

    private static string Stomp(int damage, double knockback = 15) =>
        $"{{ \"type\": \"Beetle\", \"NumberOfRays\": 5, \"KnockbackForce\": {F(knockback)}, \"PlayerMask\": [\"Player\"], \"DamagePerStomp\": {damage} }}";

    private static string Hp(int hp, bool boss = false) =>
        $"{{ \"type\": \"Health\", \"InitialHealth\": {hp}, \"isBoss\": {B(boss)} }}";

    private static string Jump(double coolDown, double sight) =>
        $"{{ \"type\": \"SimpleJump\", \"coolDownToJump\": {F(coolDown)}, \"raycastLenght\": {F(sight)} }}";

    private static string Fly(double speed, double minDist, double check) =>
        $"{{ \"type\": \"MagnetFly\", \"MoveSpeed\": {F(speed)}, \"MinDist\": {F(minDist)}, \"checkDistance\": {F(check)} }}";

    private static string Throw(double rate, string shot, double range = 0) =>
        $"{{ \"type\": \"ThrowAttackAI\", \"FireRate\": {F(rate)}, \"Projectile\": \"Enemies/{shot}\", \"spawnPoint\": \"Hand\", \"ShotRange\": {F(range)} }}";

    /// <summary>A boss's shots end at the arena's walls and within its floor's length.</summary>
    private const double BossShotRange = 14;

    private static string Fall(double speed = 8) => $"{{ \"type\": \"FallDown\", \"speedFall\": {F(speed)} }}";

    private static string B(bool b) => b ? "true" : "false";

    /// <summary>What each tile-set enemy is made of: look (atlas prefix and animation), template parts, whether it faces right as drawn, hand position.</summary>
    private sealed record Kind(string Name, string Look, bool Mirrored, string[] Parts, (double X, double Y)? Hand = null);

    private static Kind For(int index) => index switch
    {
        // A bolted thorn ball on the ground: it only hurts; a star or nothing gets rid of it.
        EnemyRoster.Obstacle => new("Thornball", "obstacle", false, [Box(0.8, 0.8), Contact, Fall()]),
        // Round-backed walkers: one stomp or one shot.
        EnemyRoster.Beetle => new("Beetle", "beetle", true, [Box(0.8, 0.6, -0.2), Controller(), Walk(1.5, false, -0.5), Stomp(1), Hp(1), Contact]),
        EnemyRoster.Snail => new("Snail", "snail", true,
            [Box(0.8, 0.6, -0.2), Controller(), Walk(1.2, true, -0.5),
             "{ \"type\": \"Snail\", \"NumberOfRays\": 5, \"KnockbackForce\": 15, \"PlayerMask\": [\"Player\"], \"DamageToGive\": 100, \"sleepTimeHanle\": 5, \"normalSpeed\": 1.2, \"dashSpeed\": 9, \"InitialHealth\": 1 }"]),
        EnemyRoster.Frog => new("Frog", "frog", true, [Box(0.8, 0.6, -0.2), Controller(), Jump(1.6, 5), Stomp(1), Hp(1), Contact]),
        // A hawk hanging high that drops on a player below.
        EnemyRoster.VBird => new("Hawk", "vbird", false, [Box(0.8, 0.6), Fly(2.2, 5, 1.5), Stomp(1), Hp(1), Contact, Fall()]),
        // Spiky and rooted: shoot it or jump over it and its needles.
        EnemyRoster.Cactus => new("Cactus", "cactus", false, [Box(0.8, 0.8, -0.05), Throw(2.6, "Needle"), Hp(2), Contact], (-0.5, -0.25)),
        EnemyRoster.SeaFish => new("SeaFish", "fish", false, [Box(0.8, 0.5), Fly(1.6, 5, 1.5), Stomp(1), Hp(1), Contact, Fall()]),
        EnemyRoster.Crab => new("Crab", "crab", true, [Box(0.8, 0.6, -0.2), Controller(), Walk(1.5, true, -0.5), Stomp(1), Hp(1), Contact]),
        EnemyRoster.Octopus => new("Octopus", "octopus", false, [Box(0.8, 0.7, -0.1), Throw(3, "Ink"), Stomp(1), Hp(1), Contact], (-0.4, -0.2)),
        // A bird that flies straight along at head height and turns at walls and where the ground under
        // it ends (a pit, the level's ends): it never leaves the level.
        EnemyRoster.Bird => new("Bird", "bird", true, [Box(0.8, 0.5), Controller(0), Walk(2, true, -0.25, reach: 1.9), Stomp(1), Hp(1), Contact, Fall()]),
        EnemyRoster.Skeleton => new("Skeleton", "skeleton", true, [Box(0.6, 0.8, -0.1), Controller(), Walk(1.8, true, -0.5), Stomp(1), Hp(1), Contact]),
        EnemyRoster.BoneThrower => new("BoneThrower", "bonethrower", false, [Box(0.6, 0.8, -0.1), Throw(2.4, "Bone"), Stomp(1), Hp(1), Contact], (-0.3, -0.2)),
        EnemyRoster.BoneHopper => new("BoneHopper", "bonehopper", true, [Box(0.6, 0.7, -0.15), Controller(), Jump(1.4, 6), Stomp(1), Hp(1), Contact]),
        // The spiked helmet: not for stomping; it waits until the player is on screen, and takes three shots.
        EnemyRoster.BoneKnight => new("BoneKnight", "boneknight", true, [Box(0.6, 0.85, -0.07), Controller(), Walk(1.2, true, -0.495, waiting: true), Hp(3), Contact]),
        EnemyRoster.Spider => new("Spider", "spider", false, [Box(0.7, 0.6), Fly(1.4, 4.5, 1.2), Stomp(1), Hp(1), Contact, Fall()]),
        // A hard shell: two stomps.
        EnemyRoster.Turtle => new("Turtle", "turtle", true, [Box(0.8, 0.55, -0.22), Controller(), Walk(1, true, -0.495), Stomp(1), Hp(2), Contact]),
        // Pointed fins: it leaps back and forth, and only shots bring it down.
        EnemyRoster.FlyingFish => new("FlyingFish", "ffish", true, [Box(0.8, 0.5, -0.2), Controller(-18), Jump(1.2, 5), Hp(1), Contact]),
        // Spines up: jump over it or shoot it twice.
        EnemyRoster.Hedgehog => new("Hedgehog", "hedgehog", true, [Box(0.8, 0.55, -0.22), Controller(), Walk(1.6, true, -0.495), Hp(2), Contact]),
        _ => throw new ArgumentOutOfRangeException(nameof(index)),
    };

    private sealed record Boss(int N, string Name, bool Mirrored, string[] Parts, (double X, double Y) Hand);

    /// <summary>
    /// Bosses: twice a player's size, many hit points (a stomp takes 10, a shot 1), each its own mix of
    /// walking, hopping or flying with throwing. A stomp throws the player off sideways. The boss must
    /// be beaten to clear its level, so the fight is short: three stomps for the first castles' bosses,
    /// four for the later ones (or as many shots as hit points, in the fire form). Their shots stay in
    /// the arena: they end at its walls and within its floor's length.
    /// </summary>
    private static readonly Boss[] Bosses =
    [
        new(1, "BeetleKing", true, [Box(1.75, 1.7, 0.45), Controller(), Walk(2.2, true, -0.4), Stomp(10, 17), Hp(30, true), Contact, Throw(2.2, "BossFire", BossShotRange)], (-0.9, -0.1)),
        new(2, "BoneColossus", true, [Box(1.4, 1.8, 0.5), Controller(), Jump(1.8, 12), Stomp(10, 17), Hp(30, true), Contact, Throw(1.9, "Bone", BossShotRange)], (-0.8, -0.2)),
        new(3, "SpiderQueen", false, [Box(1.6, 1.4, 0.4), Fly(1.8, 14, 3), Stomp(10, 17), Hp(40, true), Contact, Throw(2, "Venom", BossShotRange), Fall()], (-0.8, 0.3)),
        new(4, "LavaCrab", true, [Box(1.75, 1.5, 0.35), Controller(), Walk(3, true, -0.4), Stomp(10, 17), Hp(40, true), Contact, Throw(1.6, "BossFire", BossShotRange)], (-0.9, -0.1)),
        new(5, "StormOwl", false, [Box(1.5, 1.4, 0.4), Fly(2.4, 14, 3), Stomp(10, 17), Hp(40, true), Contact, Throw(1.8, "Ink", BossShotRange), Fall()], (-0.8, 0.3)),
    ];

    /// <summary>Enemy shots fly low, at the height of a standing player's legs, so a jump clears them. Picture, box, distance per frame (60 frames a second) and direction.</summary>
    private static readonly (string Name, string Frame, double Size, double Speed, string Direction)[] Shots =
    [
        ("Needle", "needle", 0.4, 0.06, "[-1, 0, 0]"),
        ("Ink", "ink", 0.4, 0.05, "[-1, 0, 0]"),
        ("Bone", "bone", 0.45, 0.06, "[-1, 0, 0]"),
        ("Venom", "venom", 0.4, 0.06, "[-1, 0, 0]"),
        ("BossFire", "fireball_enemy", 0.6, 0.07, "[-1, 0, 0]"),
    ];

    public static void WriteAll(string contentRoot)
    {
        string templates = Path.Combine(contentRoot, "templates");
        for (int world = 1; world <= 4; world++)
        {
            string dir = Path.Combine(templates, "World" + world);
            Directory.CreateDirectory(dir);
            foreach (int index in EnemyRoster.Names.Keys)
            {
                File.WriteAllText(Path.Combine(dir, $"Map{world}_{index}.json"), TileTemplate(index));
            }
        }

        string enemies = Path.Combine(templates, "Enemies");
        Directory.CreateDirectory(enemies);
        foreach (var b in Bosses)
        {
            File.WriteAllText(Path.Combine(enemies, $"Boss{b.N}.json"),
                Json(b.Name, $"enemies#boss{b.N}_0", BossOrder, $"enemy_boss{b.N}", b.Mirrored, b.Parts, b.Hand));
        }
        foreach (var s in Shots)
        {
            File.WriteAllText(Path.Combine(enemies, s.Name + ".json"), ShotJson(s));
        }

        string animators = Path.Combine(contentRoot, "animators");
        Directory.CreateDirectory(animators);
        foreach (int index in EnemyRoster.Names.Keys.Where(i => i != EnemyRoster.BossGenerator))
        {
            string look = For(index).Look;
            File.WriteAllText(Path.Combine(animators, $"enemy_{look}.json"), Animator(look, index == EnemyRoster.Snail));
        }
        foreach (var b in Bosses)
        {
            File.WriteAllText(Path.Combine(animators, $"enemy_boss{b.N}.json"), Animator($"boss{b.N}_", false, "boss" + b.N));
        }
    }

    public static string TileTemplate(int index)
    {
        if (index == EnemyRoster.BossGenerator)
        {
            var sb = new StringBuilder("{\n  \"name\": \"BossGenerator\",\n  \"components\": [\n    { \"type\": \"BossGenerate\"");
            for (int n = 1; n <= 5; n++)
            {
                sb.Append(CultureInfo.InvariantCulture, $", \"boss{n}\": \"Enemies/Boss{n}\"");
            }
            sb.Append(" }\n  ]\n}\n");
            return sb.ToString();
        }
        var k = For(index);
        return Json(k.Name, $"enemies#{k.Look}0", EnemyOrder, "enemy_" + k.Look, k.Mirrored, k.Parts, k.Hand);
    }

    /// <summary>
    /// An enemy on the layer "Enemies". Mirrored ones (drawn facing right) start with a negative scale
    /// so they face left, the way they first walk or hop.
    /// </summary>
    private static string Json(string name, string sprite, int order, string animator, bool mirrored, string[] parts, (double X, double Y)? hand)
    {
        var sb = new StringBuilder();
        sb.Append("{\n")
          .Append(CultureInfo.InvariantCulture, $"  \"name\": \"{name}\",\n")
          .Append("  \"layer\": \"Enemies\",\n");
        if (mirrored)
        {
            sb.Append("  \"scale\": [-1, 1, 1],\n");
        }
        sb.Append("  \"components\": [\n")
          .Append(CultureInfo.InvariantCulture, $"    {{ \"type\": \"SpriteRenderer\", \"Sprite\": \"{sprite}\", \"SortingOrder\": {order} }},\n")
          .Append(CultureInfo.InvariantCulture, $"    {{ \"type\": \"Animator\", \"Controller\": \"{animator}\" }}");
        foreach (string p in parts)
        {
            sb.Append(",\n    ").Append(p);
        }
        sb.Append("\n  ]");
        if (hand is { } h)
        {
            // The hand is a child: it turns with the thrower's scale, so a mirrored thrower's hand stays in front.
            double x = mirrored ? -h.X : h.X;
            sb.Append(CultureInfo.InvariantCulture, $",\n  \"children\": [\n    {{ \"name\": \"Hand\", \"position\": [{F(x)}, {F(h.Y)}] }}\n  ]");
        }
        sb.Append("\n}\n");
        return sb.ToString();
    }

    private static string ShotJson((string Name, string Frame, double Size, double Speed, string Direction) s) =>
        "{\n" +
        $"  \"name\": \"{s.Name}\",\n" +
        "  \"layer\": \"Enemies\",\n" +
        "  \"components\": [\n" +
        $"    {{ \"type\": \"SpriteRenderer\", \"Sprite\": \"enemies#{s.Frame}\", \"SortingOrder\": 24 }},\n" +
        $"    {{ \"type\": \"BoxCollider2D\", \"Size\": [{F(s.Size)}, {F(s.Size)}], \"IsTrigger\": true }},\n" +
        $"    {{ \"type\": \"EnemyBullet\", \"_speed\": {F(s.Speed)}, \"_direction\": {s.Direction} }},\n" +
        $"    {Contact}\n" +
        "  ]\n}\n";

    /// <summary>
    /// Walk (the two-frame cycle) and Die for every enemy; the snail also hides in its shell while
    /// "Idle" is on. Unknown parameters are skipped by the game's guarded setters, so one shape serves all.
    /// </summary>
    private static string Animator(string look, bool shell, string? bossName = null)
    {
        string prefix = "enemies#" + look;
        string f0 = prefix + "0", f1 = prefix + "1", dead = prefix + (bossName != null ? "dead" : "_dead");
        var states = new List<string>
        {
            $"{{ \"name\": \"Walk\", \"frames\": [\"{f0}\", \"{f1}\"], \"fps\": 5, \"loop\": true }}",
            $"{{ \"name\": \"Die\", \"frames\": [\"{dead}\"], \"loop\": false }}",
        };
        var transitions = new List<string>
        {
            "{ \"from\": \"*\", \"to\": \"Die\", \"conditions\": [{ \"parameter\": \"Die\", \"mode\": \"If\" }] }",
        };
        if (shell)
        {
            states.Add("{ \"name\": \"Shell\", \"frames\": [\"enemies#shell\"], \"loop\": false }");
            transitions.Add("{ \"from\": \"Walk\", \"to\": \"Shell\", \"conditions\": [{ \"parameter\": \"Idle\", \"mode\": \"If\" }] }");
            transitions.Add("{ \"from\": \"Shell\", \"to\": \"Walk\", \"conditions\": [{ \"parameter\": \"Idle\", \"mode\": \"IfNot\" }] }");
        }
        var sb = new StringBuilder();
        sb.Append("{\n  \"parameters\": [\n")
          .Append("    { \"name\": \"Die\", \"type\": \"Bool\" },\n")
          .Append("    { \"name\": \"Idle\", \"type\": \"Bool\" },\n")
          .Append("    { \"name\": \"Jump\", \"type\": \"Bool\" },\n")
          .Append("    { \"name\": \"Speed\", \"type\": \"Float\" },\n")
          .Append("    { \"name\": \"Attack\", \"type\": \"Trigger\" }\n")
          .Append("  ],\n  \"layers\": [\n    {\n      \"name\": \"Base\",\n      \"weight\": 1,\n      \"defaultState\": \"Walk\",\n      \"states\": [\n        ")
          .Append(string.Join(",\n        ", states))
          .Append("\n      ],\n      \"transitions\": [\n        ")
          .Append(string.Join(",\n        ", transitions))
          .Append("\n      ]\n    }\n  ]\n}\n");
        return sb.ToString();
    }
}
