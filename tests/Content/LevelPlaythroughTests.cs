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

    public static IEnumerable<object[]> Files() => ShippedContent.LevelFiles().Select(f => new object[] { f });

    [Theory]
    [MemberData(nameof(Files))]
    public void TheBotClearsTheLevelWithoutDyingWithinItsTime(int file)
    {
        var play = new Playthrough(file);
        var result = play.Run();
        _output.WriteLine($"Level{file}.tmx: {result}");

        Assert.True(result.Deaths == 0, $"Level{file}.tmx: {result}");
        Assert.True(result.Cleared, $"Level{file}.tmx: {result}");
        Assert.True(result.Seconds < result.TimeMax, $"Level{file}.tmx: {result}");
        // The gate stands at the level's right end.
        Assert.True(result.GateX >= result.Width - 16, $"Level{file}.tmx: gate at x = {result.GateX} of {result.Width}");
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
    private static Result Play(Engine engine, HeadlessRunner runner, string level)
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

        public Result Run()
        {
            _engine.Scenes.LoadSceneNow("Game");
            _runner.Step();
            _engine.Web.WaitForAll(TimeSpan.FromSeconds(10));
            _runner.Step();
            return Play(_engine, _runner, $"Level{_file}.tmx");
        }
    }

    /// <summary>
    /// Holds right. On the ground it presses jump when no platform lies just ahead of and below the feet,
    /// or when a wall stands just ahead; it holds jump through the air and lets go once landed.
    /// </summary>
    private sealed class JumpBot
    {
        // How far ahead of the box's front the bot looks for ground, and how far down: past the
        // deepest step down (two tiles), so steps are walked off and only pits are jumped.
        private const float LookAhead = 0.3f;
        private const float GroundProbe = 2.5f;
        private const float WallProbe = 0.3f;

        private static readonly LayerMask Platforms = LayerMask.Of(Layers.Platforms);

        private bool _jumping;

        public void Steer(Engine engine, Player player)
        {
            var input = engine.Input;
            input.SetKey(Key.Right, true);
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
            if (grounded && (GapAhead(engine, controller) || WallAhead(engine, controller)))
            {
                input.SetKey(Key.Space, true);
                _jumping = true;
            }
        }

        private static bool GapAhead(Engine engine, CharacterController2D controller)
        {
            var feet = controller.BottomPosition;
            float front = feet.X + MathF.Abs(controller.ColliderSize.X) * 0.5f + LookAhead;
            var hit = engine.Physics.Raycast(new Vector2(front, feet.Y + 0.05f), -Vector2.UnitY, GroundProbe, Platforms);
            return hit.Collider == null;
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
