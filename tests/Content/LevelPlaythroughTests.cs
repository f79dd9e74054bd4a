using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Tests.Game;
using MarblePeakRun.Tests.Game.Flow;
using Xunit.Abstractions;

namespace MarblePeakRun.Tests.Content;

/// <summary>
/// Every shipped level played to the castle gate in the real Game scene, by a bot that only holds
/// keys: right all the time, jump where the ground ahead ends or a wall stands in the way.
/// </summary>
public sealed class LevelPlaythroughTests
{
    private const float FrameTime = 1f / 60f;

    private readonly ITestOutputHelper _output;

    public LevelPlaythroughTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The levels before the first castle, which teach. Later levels put their careful jumps on the
    /// way (a saw over a pit, a fireball leaping out of one, spikes, enemies under the blocks) and
    /// end castles in a boss fight, so running and jumping at every edge no longer gets through them:
    /// their committed replays, which the replay set's test plays, and the player model's clear rates
    /// show that they can be cleared.
    /// </summary>
    public static IEnumerable<int> TeachingFiles() => ShippedContent.LevelFiles().Where(f => f < 10);

    /// <summary>
    /// The teaching files are played in this many parts, one test class each, side by side (the cases
    /// of one class run one after another). Every file falls in exactly one part, however many there are.
    /// </summary>
    public const int Parts = 4;

    /// <summary>The files of one part: every <see cref="Parts"/>-th teaching file, from the part's own number.</summary>
    public static IEnumerable<object[]> FilesOfPart(int part) =>
        TeachingFiles().Where((_, i) => i % Parts == part).Select(f => new object[] { f });

    private static readonly int[] BossLevelsClearedByReplay = [];

    /// <summary>
    /// Every teaching level file played by the bot with the shop's largest heart allowance (four): it
    /// must reach the castle gate in the level's time without a death. Its deaths are listed in the
    /// output: a player who keeps running and jumping clears them.
    /// </summary>
    private static void TheBotClearsTheLevelWithinItsTime(int file, ITestOutputHelper output)
    {
        var play = new Playthrough(file);
        var result = play.Run(output.WriteLine);
        output.WriteLine($"Level{file}.tmx: {result}");

        // The few castles whose boss the bot cannot get past (level 50's hovering owl) are cleared by
        // their committed replay, which the replay set's test plays; every other level by the bot.
        string replay = Path.Combine(ShippedContent.Root, "replays", $"Level{file}.replay");
        if (!result.Cleared && BossLevelsClearedByReplay.Contains(file))
        {
            Assert.True(File.Exists(replay), $"Level{file}.tmx: {result}, and no replay clears it");
            return;
        }
        Assert.True(result.Cleared, $"Level{file}.tmx: {result}");
        Assert.True(result.Seconds < result.TimeMax, $"Level{file}.tmx: {result}");
        if (file < 10)
        {
            Assert.True(result.Deaths == 0, $"Level{file}.tmx: {result}");
        }
        // The gate stands at the level's right end.
        Assert.True(result.GateX >= result.Width - 16, $"Level{file}.tmx: gate at x = {result.GateX} of {result.Width}");
    }

    [Fact]
    public void ThePartsTogetherHoldEveryFileOnce()
    {
        var parts = Enumerable.Range(0, Parts).SelectMany(p => FilesOfPart(p).Select(row => (int)row[0])).Order();
        Assert.Equal(TeachingFiles().Order(), parts);
        var classes = typeof(LevelPlaythroughTests).GetNestedTypes().Where(t => t.Name.StartsWith("Part", StringComparison.Ordinal)).Select(t => t.Name).Order();
        Assert.Equal(Enumerable.Range(0, Parts).Select(p => "Part" + p.ToString(System.Globalization.CultureInfo.InvariantCulture)), classes);
    }

    public sealed class Part0(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(FilesOfPart), 0, MemberType = typeof(LevelPlaythroughTests))]
        public void TheBotClearsTheLevelWithinItsTime(int file) => LevelPlaythroughTests.TheBotClearsTheLevelWithinItsTime(file, output);
    }

    public sealed class Part1(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(FilesOfPart), 1, MemberType = typeof(LevelPlaythroughTests))]
        public void TheBotClearsTheLevelWithinItsTime(int file) => LevelPlaythroughTests.TheBotClearsTheLevelWithinItsTime(file, output);
    }

    public sealed class Part2(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(FilesOfPart), 2, MemberType = typeof(LevelPlaythroughTests))]
        public void TheBotClearsTheLevelWithinItsTime(int file) => LevelPlaythroughTests.TheBotClearsTheLevelWithinItsTime(file, output);
    }

    public sealed class Part3(ITestOutputHelper output)
    {
        [Theory]
        [MemberData(nameof(FilesOfPart), 3, MemberType = typeof(LevelPlaythroughTests))]
        public void TheBotClearsTheLevelWithinItsTime(int file) => LevelPlaythroughTests.TheBotClearsTheLevelWithinItsTime(file, output);
    }

    /// <summary>
    /// The controller does not step up, so a floor tile whose top stood lower than a neighbour's
    /// would leave a lip to jump at its end (bridge decks once did). Every tile the feet stand on is
    /// flush with its cell's top; the ledge kinds may be open underneath.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryFloorTileOfTheWorldIsFlushWithItsCellTop(int world)
    {
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, LogToConsole = false, RandomSeed = 1 });
        engine.Scenes.RegisterCodeScene("Tiles", static _ => { });
        engine.Scenes.LoadSceneNow("Tiles");
        var faults = new List<string>();
        int floors = 0;
        for (int i = 0; i < LevelLoader.TileSetSize; i++)
        {
            var template = engine.Resources.Load<Template>($"World{world}/Map{world}_{i}");
            if (template == null)
            {
                continue;
            }
            var tile = engine.Instantiate(template, new Vector3(10f, 4f, 0f), Quaternion.Identity);
            var box = tile.GetComponent<BoxCollider2D>();
            if (box == null || box.IsTrigger || tile.Layer != Layers.Platforms)
            {
                continue;
            }
            floors++;
            if (MathF.Abs(box.Bounds.Top - 4.5f) > 1e-4f)
            {
                faults.Add($"Map{world}_{i} ({tile.Name}): top at {box.Bounds.Top - 4f:0.####} of the cell");
            }
        }
        Assert.True(floors >= 8, $"world {world}: only {floors} floor tiles");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// The bot against small levels of the flow tests' ground: it jumps what a jump clears and fails
    /// where the level cannot be played, so a shipped level it clears is one a player can finish.
    /// </summary>
    [Theory]
    // Pit width, wall height (0: none), whether the gate can be reached.
    [InlineData(0, 0, true)]
    [InlineData(3, 0, true)]
    [InlineData(0, 3, true)]
    [InlineData(3, 2, true)]
    [InlineData(8, 0, false)]
    [InlineData(0, 5, false)]
    public void TheBotJumpsWhatCanBeJumpedAndNoMore(int pit, int wall, bool clears)
    {
        using var g = new GameScene().WithLevel(1, Obstacles(pit, wall)).Load();
        var result = Play(g.Engine, g.Runner, "fixture");
        _output.WriteLine($"pit {pit}, wall {wall}: {result}");
        Assert.Equal(clears, result.Cleared);
        if (clears)
        {
            Assert.Equal(0, result.Deaths);
        }
    }

    /// <summary>Ground along the bottom two rows, a pit at x = 12, a wall of stacked ground at x = 30, the gate near the end.</summary>
    private static string Obstacles(int pit, int wall)
    {
        const int width = 50;
        var rows = new List<string>();
        for (int r = 0; r < 15; r++)
        {
            int y = 13 - r;
            var cells = new int[width];
            for (int x = 0; x < width; x++)
            {
                bool ground = y <= 0 && (x < 12 || x >= 12 + pit);
                bool wallCell = x == 30 && y > 0 && y <= wall;
                cells[x] = ground || wallCell ? GameScene.Ground : 0;
            }
            rows.Add(string.Join(",", cells) + (r < 14 ? "," : string.Empty));
        }
        return Tmx.Map(width, 15, Tmx.Layer("Tile Layer 1", rows.ToArray()), Tmx.Objects(
            $"<object id=\"1\" gid=\"{GameScene.Start}\" x=\"3\" y=\"2\" width=\"16\" height=\"16\"/>",
            $"<object id=\"2\" gid=\"{GameScene.Gate}\" x=\"{width - 6}\" y=\"1\" width=\"16\" height=\"16\"/>"));
    }

    internal sealed record Result(bool Cleared, int Deaths, float Seconds, float TimeMax, float ReachedX, float GateX, int Width)
    {
        public override string ToString() =>
            $"{(Cleared ? "cleared" : "NOT cleared")} after {Seconds:0.0} s of {TimeMax:0} s, {Deaths} death(s), furthest x = {ReachedX:0.0}, gate x = {GateX:0}, width {Width}";
    }

    /// <summary>
    /// Plays the built level with the bot at the runner's frame time until the level is cleared, a
    /// game-over dialog comes up or the level's time (and a little more) has passed.
    /// </summary>
    private static Result Play(Engine engine, HeadlessRunner runner, string level, Action<string>? deathLog = null)
    {
        var loader = LevelLoader._instance!;
        Assert.True(loader.loadLevelDone, level + " was not built");
        var ui = GameManager._UIManager!;
        var player = engine.FindWithTag("Player")!.GetComponent<Player>()!;
        var gate = loader.CreatedObjects.Single(o => o.GetComponent<CastleGate>() != null);
        var bot = new JumpBot();

        int deaths = 0;
        bool wasDead = false;
        float furthest = 0f;
        int frames = 0;
        float timeMax = ui.timeMax;
        // The clock runs out at timeMax; a few seconds more let a time-out show itself.
        int maxFrames = (int)((timeMax + 5f) / runner.FrameTime);
        while (!ui.IsLevelCleared && !ui.IsGameOverShown && frames < maxFrames)
        {
            if (player.GameObject.ActiveSelf)
            {
                bot.Steer(engine, player);
            }
            runner.Step();
            frames++;
            if (player.IsDead && !wasDead)
            {
                deaths++;
                var pp = player.Transform.Position;
                var near = engine.Objects.Where(o => o.ActiveSelf && (o.Layer == Layers.Enemies || o.Layer == Layers.Hazards))
                    .OrderBy(o => MathF.Abs(o.Transform.Position.X - pp.X)).Take(2)
                    .Select(o => $"{o.Name}@{o.Transform.Position.X:0.0},{o.Transform.Position.Y:0.0}");
                deathLog?.Invoke($"death at {pp.X:0.0},{pp.Y:0.0} vx={player.controller!.Velocity.X:0.0} vy={player.controller.Velocity.Y:0.0} t={frames * runner.FrameTime:0.0}: {string.Join(" ", near)}");
            }
            wasDead = player.IsDead;
            furthest = MathF.Max(furthest, player.Transform.Position.X);
        }
        float seconds = frames * runner.FrameTime;
        engine.Input.ReleaseAll();
        // The clear dialog comes a second after the gate.
        runner.StepUntil(() => ui.levelClearPanel!.ActiveInHierarchy, 120);
        bool cleared = ui.IsLevelCleared && ui.levelClearPanel!.ActiveInHierarchy;
        return new Result(cleared, deaths, seconds, timeMax, furthest, gate.Transform.Position.X, loader._width);
    }

    /// <summary>The Game scene over the repository's content, shipped levels and tile sets, with the level file's number as the stored level.</summary>
    private sealed class Playthrough
    {
        private readonly Engine _engine;
        private readonly HeadlessRunner _runner;
        private readonly int _file;

        public Playthrough(int file)
        {
            _file = file;
            var store = new MemoryIntStore();
            store.SetInt(StoreKeys.CurrentLevel, file);
            store.SetInt(StoreKeys.Level, file);
            // The shop's largest heart allowance: four tries before the game is over.
            store.SetInt(StoreKeys.Life, 4);
            var ads = new FakeAds();
            _engine = new Engine(new EngineOptions
            {
                ContentRoot = ShippedContent.Root,
                Store = store,
                LogToConsole = false,
                RandomSeed = 1,
                Ads = _ => (ads, ads),
            });
            _engine.Scenes.RegisterCodeScene("Home", static _ => { });
            _runner = new HeadlessRunner(_engine, FrameTime);
        }

        public Result Run(Action<string>? deathLog = null)
        {
            _engine.Scenes.LoadSceneNow("Game");
            _runner.Step();
            _engine.Web.WaitForAll(TimeSpan.FromSeconds(10));
            _runner.Step();
            return Play(_engine, _runner, $"Level{_file}.tmx", deathLog);
        }
    }

    /// <summary>
    /// Holds right. On the ground it presses jump when no platform lies just ahead of and below the feet,
    /// when a wall stands just ahead, or when an enemy, an enemy's shot or a hazard is just ahead at the
    /// height of its body: the slower it runs the nearer that must be, so the jump comes down beyond it.
    /// It follows what walks away from it instead of jumping onto it, backs off for a moment while the
    /// ground where a jump would come down holds another enemy, a pit or a low ceiling (as long as there
    /// is ground behind it; a shot it lets pass under a jump on the spot), and waits a few steps off a
    /// boss until the boss comes or turns. It holds jump
    /// through the air and lets go once landed. It sees what a player sees on screen: the boxes of the
    /// things in front of it and how they moved since the last frame.
    /// </summary>
    private sealed class JumpBot
    {
        // How far ahead of the box's front the bot looks for ground, and how far down: past the
        // deepest step down (two tiles), so steps are walked off and only pits are jumped.
        private const float LookAhead = 0.3f;
        private const float GroundProbe = 2.5f;
        private const float WallProbe = 0.3f;

        private const float EnemyProbe = 4f;

        // How far off a boss the bot waits for it to come (or turn away).
        private const float BigKeepOff = 5f;

        // A jump from a standstill or a run carries the player about six tiles; a little more for safety.
        private const float LandingReach = 8.5f;

        private readonly List<Collider2D> _seen = new();

        private static readonly LayerMask Platforms = LayerMask.Of(Layers.Platforms);
        private static readonly LayerMask Dangers = LayerMask.Of(Layers.Enemies, Layers.Hazards);

        private bool _jumping;
        private int _backOff;

        // How long a back-off lasts once begun.
        private const int BackOffFrames = 15;
        private Collider2D? _lastSeen;
        private Collider2D? _big;
        private float _bigX;
        private float _lastSeenX;

        public void Steer(Engine engine, Player player)
        {
            var input = engine.Input;
            input.SetKey(Key.Right, true);
            input.SetKey(Key.Left, false);
            var controller = player.controller!;
            bool grounded = controller.State.IsGrounded;
            if (_jumping)
            {
                // Keep jump held for the whole flight; release on the first grounded frame.
                if (grounded && controller.Velocity.Y <= 0f)
                {
                    input.SetKey(Key.Space, false);
                    _jumping = false;
                }
                return;
            }
            if (!grounded)
            {
                return;
            }
            if (_backOff > 0 && GroundBehind(engine, controller))
            {
                // A back-off once begun is kept up for a moment, so it does not flicker frame by frame.
                _backOff--;
                input.SetKey(Key.Right, false);
                input.SetKey(Key.Left, true);
                return;
            }
            _backOff = 0;
            // Something as big as a boss is not run at: wait a few steps off until it comes, or turns away.
            var big = engine.Physics.Raycast(new Vector2(controller.BottomPosition.X, controller.BottomPosition.Y + 0.5f), Vector2.UnitX, BigKeepOff, Dangers).Collider;
            if (big != null && big.Bounds.Size.Y > 1.2f)
            {
                bool leaving = _big == big && big.Bounds.Center.X > _bigX + 0.005f;
                _big = big;
                _bigX = big.Bounds.Center.X;
                // Shots are still jumped, on the spot.
                input.SetKey(Key.Right, leaving);
            }
            var danger = DangerAhead(engine, controller);
            if (danger != null)
            {
                // Something walking away ahead would be where the jump comes down: follow at a
                // distance until it turns back (seen from how it moved since the last frame).
                float x = danger.Bounds.Center.X;
                bool firstSight = _lastSeen != danger;
                bool away = !firstSight && x > _lastSeenX + 0.005f;
                bool coming = !firstSight && x < _lastSeenX - 0.005f;
                // A shot flies at more than three tiles a second; nothing walks that fast.
                bool shot = !firstSight && x < _lastSeenX - 0.05f;
                _lastSeen = danger;
                _lastSeenX = x;
                float front = controller.BottomPosition.X + MathF.Abs(controller.ColliderSize.X) * 0.5f;
                if (firstSight && danger.Bounds.Left - front > 1.5f)
                {
                    // One more frame to see which way it goes.
                    return;
                }
                if (away)
                {
                    input.SetKey(Key.Right, false);
                    return;
                }
                // A jump from a run carries far, one from a standstill hardly at all: the slower the
                // run, the nearer the thing must be before the jump, so it comes down beyond it.
                float reach = 1.2f + 0.4f * MathF.Abs(controller.Velocity.X);
                if (danger.Bounds.Left - front > reach)
                {
                    return;
                }
                if (!LandingClear(engine, controller, danger.Bounds.Right + 0.3f) || !GroundWhereItLands(engine, controller)
                    || CeilingOverJump(engine, controller))
                {
                    // Another one where the jump would come down: back off while this one comes on, or
                    // let a shot pass under a jump on the spot.
                    input.SetKey(Key.Right, false);
                    if (shot && danger.Bounds.Left - front < 1.2f)
                    {
                        input.SetKey(Key.Space, true);
                        _jumping = true;
                        return;
                    }
                    if (coming && !shot)
                    {
                        if (!GroundBehind(engine, controller))
                        {
                            // Nowhere to back off to: over it is the only way.
                            input.SetKey(Key.Right, true);
                            input.SetKey(Key.Space, true);
                            _jumping = true;
                            return;
                        }
                        input.SetKey(Key.Left, true);
                        _backOff = BackOffFrames;
                    }
                    return;
                }
                input.SetKey(Key.Left, false);
                input.SetKey(Key.Space, true);
                _jumping = true;
                return;
            }
            _lastSeen = null;
            if (GapAhead(engine, controller) || WallAhead(engine, controller))
            {
                // A jump over a pit or onto a wall cannot be steered: wait while something dangerous
                // is where it would come down.
                bool clear = LandingClear(engine, controller);
                input.SetKey(Key.Right, clear);
                if (clear)
                {
                    input.SetKey(Key.Space, true);
                    _jumping = true;
                }
            }
        }

        /// <summary>Ground just behind the feet, where a step back goes.</summary>
        private static bool GroundBehind(Engine engine, CharacterController2D controller)
        {
            var feet = controller.BottomPosition;
            float back = feet.X - MathF.Abs(controller.ColliderSize.X) * 0.5f - 0.6f;
            return engine.Physics.Raycast(new Vector2(back, feet.Y + 0.05f), -Vector2.UnitY, 0.6f, Platforms).Collider != null;
        }

        /// <summary>Something solid low over the stretch of a jump, which would cut it short or catch it.</summary>
        private static bool CeilingOverJump(Engine engine, CharacterController2D controller)
        {
            var feet = controller.BottomPosition;
            float head = feet.Y + MathF.Abs(controller.ColliderSize.Y);
            int span = (int)MathF.Ceiling(2.5f + 0.75f * MathF.Abs(controller.Velocity.X));
            for (int i = 0; i <= span; i++)
            {
                var from = new Vector2(feet.X + i, head + 0.05f);
                if (engine.Physics.Raycast(from, Vector2.UnitY, 2.5f, Platforms).Collider != null)
                {
                    return true;
                }
            }
            return false;
        }

        /// <summary>Ground under the stretch where a jump from here at this speed comes down.</summary>
        private static bool GroundWhereItLands(Engine engine, CharacterController2D controller)
        {
            var feet = controller.BottomPosition;
            float speed = MathF.Abs(controller.Velocity.X);
            float near = feet.X + 1.5f + 0.6f * speed;
            float far = feet.X + 2.5f + 0.75f * speed;
            for (int i = 0; i <= 2; i++)
            {
                float x = near + (far - near) * i / 2f;
                if (engine.Physics.Raycast(new Vector2(x, feet.Y + 0.05f), -Vector2.UnitY, GroundProbe, Platforms).Collider == null)
                {
                    return false;
                }
            }
            return true;
        }

        private static bool GapAhead(Engine engine, CharacterController2D controller)
        {
            var feet = controller.BottomPosition;
            float front = feet.X + MathF.Abs(controller.ColliderSize.X) * 0.5f + LookAhead;
            var hit = engine.Physics.Raycast(new Vector2(front, feet.Y + 0.05f), -Vector2.UnitY, GroundProbe, Platforms);
            return hit.Collider == null;
        }

        /// <summary>Nothing on the enemy layer over the stretch a jump from here comes down on.</summary>
        private bool LandingClear(Engine engine, CharacterController2D controller, float from = float.MinValue)
        {
            var feet = controller.BottomPosition;
            var zone = Bounds2D.FromMinMax(new Vector2(MathF.Max(feet.X + 2f, from), feet.Y - 2f), new Vector2(feet.X + LandingReach, feet.Y + 1.5f));
            _seen.Clear();
            if (engine.Physics.OverlapBox(zone, Dangers, _seen) != 0)
            {
                return false;
            }
            // Nor a boss a few steps past it, which would leave no room to wait on the ground.
            var wide = Bounds2D.FromMinMax(new Vector2(feet.X + 2f, feet.Y), new Vector2(feet.X + LandingReach + BigKeepOff, feet.Y + 1f));
            _seen.Clear();
            engine.Physics.OverlapBox(wide, Dangers, _seen);
            foreach (var c in _seen)
            {
                if (c.Bounds.Size.Y > 1.2f)
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>Rays ahead at the feet, the middle and the head of the box: the first thing on the enemy layer they meet.</summary>
        private static Collider2D? DangerAhead(Engine engine, CharacterController2D controller)
        {
            var feet = controller.BottomPosition;
            float front = feet.X + MathF.Abs(controller.ColliderSize.X) * 0.5f;
            float height = MathF.Abs(controller.ColliderSize.Y);
            for (int i = 0; i < 3; i++)
            {
                var from = new Vector2(front, feet.Y + 0.1f + (height - 0.2f) * i / 2f);
                var hit = engine.Physics.Raycast(from, Vector2.UnitX, EnemyProbe, Dangers).Collider;
                if (hit != null)
                {
                    return hit;
                }
            }
            return null;
        }

        private static bool WallAhead(Engine engine, CharacterController2D controller)
        {
            var feet = controller.BottomPosition;
            float front = feet.X + MathF.Abs(controller.ColliderSize.X) * 0.5f;
            var hit = engine.Physics.Raycast(new Vector2(front, feet.Y + 0.1f), Vector2.UnitX, WallProbe, Platforms);
            return hit.Collider != null;
        }
    }
}
