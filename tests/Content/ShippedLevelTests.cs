/*
 * Builds levels from the shipped content in a headless engine and checks that they load cleanly
 * and can be played through. Build does the common work: it makes a fresh engine and store for a
 * single level, runs the loader and hands back its results with the log lines that were not
 * informational. The tests then read the loader's state and its created objects. Two theories run
 * per shipped file and one per level number, so a level number reaches its file by way of
 * LevelLoader.FileNumber. The crossing test works from object positions alone and simulates no
 * movement.
 */
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Content;

/// <summary>Every shipped level built through the level loader over the real tile sets.</summary>
public class ShippedLevelTests
{
    /// <summary>Index of the player-start marker in every world tile set (gid 7).</summary>
    private const int PlayerStartIndex = 6;
    /// <summary>
    /// An index counts from zero while created objects are named by gid, one higher, so this marker
    /// is found as "Tile59" and the player start as "Tile7".
    /// </summary>
    private const int BossMarkerIndex = 58;

    private sealed class BuiltLevel
    {
        public required LevelLoader Loader { get; init; }

        public required List<string> Errors { get; init; }

        public required int Width { get; init; }
    }

    /// <summary>
    /// Takes a level number or a file number, since FileNumber is applied below before the world is
    /// looked up. A number without a world throws there, before any scene is loaded.
    /// </summary>
    private static BuiltLevel Build(int fileNumber)
    {
        var store = new MemoryIntStore();
        store.SetInt(StoreKeys.CurrentLevel, fileNumber);
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, Store = store, LogToConsole = false, RandomSeed = 1 });
        var errors = new List<string>();
        // Subscribed before the scene loads, so that faults logged during the build are caught.
        // Warnings count as well as errors: anything but Info fails the level.
        engine.Log.LineWritten += (level, line) =>
        {
            if (level != LogLevel.Info)
            {
                errors.Add(line);
            }
        };
        int world = LevelLoader.WorldForFile(LevelLoader.FileNumber(fileNumber))!.Value;
        string start = $"World{world}/Map{world}_{PlayerStartIndex}";
        if (engine.Resources.Load<Template>(start) == null)
        {
            // The marker's own template comes with level flow; a bare object stands in for it here.
            engine.Resources.Register(start, Template.FromCode("PlayerStart", static _ => { }));
        }
        // Filled in by the scene callback, which runs when the scene is loaded below, so it must
        // not be read before that.
        LevelLoader loader = null!;
        engine.Scenes.RegisterCodeScene("Game", e =>
        {
            var hub = e.CreateObject("GameManager");
            hub.AddComponent<GameManager>();
            hub.AddComponent<LevelLoad>();
            var canvas = e.CreateObject("Canvas");
            var ui = canvas.AddComponent<UIManager>();
            ui.loadingPanel = e.CreateObject("LoadingPanel", canvas.Transform);
            ui.readyPanel = e.CreateObject("ReadyPanel", canvas.Transform);
            ui.errorPanel = e.CreateObject("ErrorPanel", canvas.Transform);
            ui.errorPanel.SetActive(false);
            var filler = Template.FromCode("EmptyTile", static _ => { });
            // The initializer sets both fields before AddComponent receives the loader, so the
            // component is never attached without its filler tile and UI manager.
            loader = (LevelLoader)e.CreateObject("LevelLoader").AddComponent(new LevelLoader { emptyTile = filler, _uiManager = ui });
        });
        engine.Scenes.LoadSceneNow("Game");
        var runner = new HeadlessRunner(engine);
        // The order matters: requests pending after the first step get up to ten seconds to
        // finish, and the second step lets the loader act on what they brought before the result
        // is read.
        runner.Step();
        engine.Web.WaitForAll(TimeSpan.FromSeconds(10));
        runner.Step();
        return new BuiltLevel { Loader = loader, Errors = errors, Width = loader._width };
    }

    public static IEnumerable<object[]> Files() => ShippedContent.LevelFiles().Select(f => new object[] { f });

    /// <summary>
    /// Range takes a start and a count, so this yields 1 to 105 inclusive. These are level numbers,
    /// and several may lead to the same file.
    /// </summary>
    public static IEnumerable<object[]> LevelNumbers() => Enumerable.Range(1, 105).Select(n => new object[] { n });

    /// <summary>Every level number the level panel offers builds its file without a fault (from 56 on through the fold).</summary>
    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void EveryLevelNumberBuildsItsFile(int level)
    {
        var built = Build(level);
        Assert.True(built.Errors.Count == 0, $"level {level}:\n" + string.Join("\n", built.Errors));
        Assert.True(built.Loader.loadLevelDone, $"level {level} was not read to the end");
        Assert.Equal($"Level{LevelLoader.FileNumber(level)}.tmx", built.Loader.levelname);
        // Exactly one start is required; none or two both fail.
        Assert.Single(built.Loader.CreatedObjects, o => o.Name == "Tile" + (PlayerStartIndex + 1));
    }

    [Fact]
    public void LevelsOneToEightHaveTheirFiles()
    {
        var shipped = ShippedContent.LevelFiles();
        // Gathers the missing files first, so one failure names them together instead of stopping
        // at the first.
        var missing = Enumerable.Range(1, 8).Select(LevelLoader.FileNumber).Where(f => !shipped.Contains(f)).ToArray();
        Assert.True(missing.Length == 0, "missing level files: " + string.Join(", ", missing.Select(f => $"Level{f}.tmx")));
        // Every world has levels of its own.
        Assert.Equal(new[] { 1, 2, 3, 4 }, shipped.Select(f => LevelLoader.WorldForFile(f)!.Value).Distinct().Order());
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void LevelBuildsWithoutErrorAndHasAPlayerStart(int file)
    {
        var level = Build(file);
        Assert.True(level.Errors.Count == 0, $"Level{file}.tmx:\n" + string.Join("\n", level.Errors));
        Assert.True(level.Loader.loadLevelDone, $"Level{file}.tmx was not read to the end");
        var starts = level.Loader.CreatedObjects.Where(o => o.Name == "Tile" + (PlayerStartIndex + 1)).ToList();
        // Single both checks the count and returns the one start, whose column is then tested.
        var start = Assert.Single(starts);
        Assert.InRange(start.Transform.Position.X, 1f, 10f);
        Assert.InRange(level.Width, 100, 360);
        // The crossing test leans on this height: 15 rows counted from y = -1 end at 13, so its
        // scan up to 11 leaves out just the top two.
        Assert.Equal(15, level.Loader._height);
    }

    /// <summary>
    /// Walks the level's solid tiles column by column: the ground a column offers is the top of its
    /// lowest run of solid cells. Gaps must be jumpable (five tiles at a run) and rises small enough
    /// to climb (three), as far as the castle gate or, in a castle, its boss.
    /// </summary>
    [Theory]
    [MemberData(nameof(Files))]
    public void LevelCanBeCrossedOnFoot(int file)
    {
        var level = Build(file);
        var solid = new HashSet<(int X, int Y)>();
        foreach (var o in level.Loader.CreatedObjects)
        {
            var box = o.GetComponent<BoxCollider2D>();
            // Triggers and boxes on other layers are no footing, so only solid platform boxes
            // enter the set.
            if (box != null && !box.IsTrigger && o.Layer == Layers.Platforms)
            {
                solid.Add(((int)MathF.Round(o.Transform.Position.X), (int)MathF.Round(o.Transform.Position.Y)));
            }
        }
        // A castle's walk ends at its boss, whose defeat clears the level: the gate stands behind the arena's wall.
        int walkEnd = level.Loader.CreatedObjects.Where(o => o.Name == "Tile" + (BossMarkerIndex + 1))
            .Select(o => (int)MathF.Round(o.Transform.Position.X)).DefaultIfEmpty(level.Width).Min();
        var faults = new List<string>();
        // Height of the latest column that had ground. It is null until the first one, which
        // therefore has no rise to be judged by.
        int? last = null;
        int gap = 0;
        for (int x = 0; x < level.Width; x++)
        {
            int? surface = null;
            // The top two rows are a cave's ceiling, never ground.
            for (int y = -1; y <= 11; y++)
            {
                if (solid.Contains((x, y)))
                {
                    // Climbs from the lowest solid cell to the top of its unbroken run. With cells
                    // at -1, 0, 1 and 5 the surface is 1, and the block at 5 is ignored as
                    // something overhead.
                    int top = y;
                    while (solid.Contains((x, top + 1)))
                    {
                        top++;
                    }
                    surface = top;
                    break;
                }
            }
            // The end column itself is still checked. Without a boss walkEnd equals the width and
            // this never triggers.
            if (x > walkEnd)
            {
                break;
            }
            if (surface == null)
            {
                gap++;
                // Five empty columns pass; the sixth and each one after it add a fault, until
                // ground resets the count.
                if (gap > 5)
                {
                    faults.Add($"column {x}: gap wider than 5");
                }
                // Leaves last untouched, so a rise is measured across the gap: ground at 0, three
                // empty columns, then ground at 4 is a rise of 4 and a fault. Drops give a
                // negative difference and pass at any depth.
                continue;
            }
            if (last != null && surface - last > 3)
            {
                faults.Add($"column {x}: rise of {surface - last} from {last} to {surface}");
            }
            gap = 0;
            last = surface;
        }
        // A second pass, because the solid set must be complete before a trigger can be compared
        // with it. It covers the whole level, also what lies beyond the boss.
        foreach (var o in level.Loader.CreatedObjects)
        {
            var box = o.GetComponent<BoxCollider2D>();
            var cell = ((int)MathF.Round(o.Transform.Position.X), (int)MathF.Round(o.Transform.Position.Y));
            if (box != null && box.IsTrigger && solid.Contains(cell))
            {
                faults.Add($"{o.Name} at {cell} sits inside a solid tile");
            }
        }
        // Flat means solid at y = 0 and empty at y = 1. With a boss at column 150 this checks 142
        // to 149; in a level 200 wide without one, 186 to 199.
        for (int x = walkEnd < level.Width ? walkEnd - 8 : level.Width - 14; x < Math.Min(walkEnd, level.Width); x++)
        {
            if (!solid.Contains((x, 0)) || solid.Contains((x, 1)))
            {
                faults.Add($"column {x}: the stretch before the castle (or the boss) is not flat ground");
            }
        }
        // Objects with the same name and cell would repeat a fault, so duplicates are dropped and
        // the message is held to twenty entries.
        Assert.True(faults.Count == 0, $"Level{file}.tmx:\n" + string.Join("\n", faults.Distinct().Take(20)));
    }
}
