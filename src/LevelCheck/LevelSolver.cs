using System.Diagnostics;
using System.Globalization;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Session;

namespace MarblePeakRun.LevelCheck;

/// <summary>
/// Finds input that clears a level, through the game's own simulation: a best-first search over
/// short held-input moves. Every point of the search is a list of recorded input from the level
/// start; trying a move from it plays that input again in a fresh engine (the runs are exact), then
/// the move, and keeps the result if the player is still alive. Points come in order of ground
/// gained against frames spent, so the search heads for the gate and routes that leave more time win.
/// In a boss level, hit points taken off the boss count as ground gained: its defeat clears the level.
/// </summary>
public sealed class LevelSolver
{
    // One tile of ground is worth ten frames, a little more than running takes over it (7.5): the
    // search goes for the gate but drops routes that dawdle. Closer to 7.5 finds quicker routes
    // and searches far longer.
    private const float DistanceWeight = 10f;
    private const float FrameWeight = 1f;

    // A boss's hit point is worth four tiles of ground: a stomp (ten) is worth more than crossing
    // the arena, so in a boss level the search goes for the boss once it stands in its room.
    private const float BossHitWeight = 40f;

    private static readonly (ControlMask Bit, GameControl Control)[] Controls =
    {
        (ControlMask.Left, GameControl.Left),
        (ControlMask.Right, GameControl.Right),
        (ControlMask.Jump, GameControl.Jump),
        (ControlMask.Fire, GameControl.Fire),
    };

    private readonly int _level;
    private readonly PlayedMap? _map;
    private readonly string _label;
    private readonly string? _contentRoot;
    private readonly ReplayHeader _header;
    private readonly Action<string> _progress;
    private readonly Stopwatch _clock = new();
    private readonly PriorityQueue<Node, float> _open = new();
    private readonly HashSet<(int, int, bool, int, int)> _seen = new();
    private long _framesSearched;
    private int _tried;
    private float _bestX = float.MinValue;
    private float _gateX = float.NaN;
    private float _runSpeed = 8f;
    private int _bestClear;
    private Node? _furthest;
    private int _startFrame;
    private TimeSpan _lastReport;
    // Every try plays from the level start in a fresh engine; they all read the level's templates
    // through the first one's cache instead of reading and compiling them again each time.
    private Resources? _resources;

    public LevelSolver(int level, string? contentRoot, Action<string> progress)
        : this(level, null, contentRoot, progress)
    {
    }

    /// <summary>Solves a level maker's own map, played as the first level of its world.</summary>
    public LevelSolver(PlayedMap map, string? contentRoot, Action<string> progress)
        : this(PlayedMap.LevelOf(map.World), map, contentRoot, progress)
    {
    }

    private LevelSolver(int level, PlayedMap? map, string? contentRoot, Action<string> progress)
    {
        _level = level;
        _map = map;
        _label = map != null ? map.Name : "Level" + level.ToString(CultureInfo.InvariantCulture);
        _contentRoot = contentRoot;
        _progress = progress;
        _header = new ReplayHeader { Level = level, Seed = HostSetup.DefaultSeed };
        // A first start: no coins, no bought hearts or time; the level is the highest unlocked.
        _header.SetStore(StoreKeys.Coin, 0);
        _header.SetStore(StoreKeys.Life, 0);
        _header.SetStore(StoreKeys.MoreTime, 0);
        _header.SetStore(StoreKeys.Level, level);
    }

    /// <summary>Wall-clock seconds the search may take.</summary>
    public double TimeLimitSeconds { get; init; } = 600;

    /// <summary>Wall-clock seconds spent after the first clear looking for a quicker one.</summary>
    public double PolishSeconds { get; init; }

    public long FramesSearched => _framesSearched;

    public TimeSpan Elapsed => _clock.Elapsed;

    /// <summary>The frame the level stood on, ready for input, and the frame the quickest clear found reached the gate (0: none).</summary>
    public int StartFrame => _startFrame;

    public int ClearFrame => _bestClear;

    /// <summary>Where the furthest point of the search left the player (world units), or null before any move.</summary>
    public (float X, float Y)? Furthest => _furthest is { } n ? (n.X, n.Y) : null;

    /// <summary>The input that reached the furthest point, to be drawn when no clear was found.</summary>
    public ReplayInput? BestAttempt => _furthest is { } n ? ReplayInput.From(CopyHeader(n.EndFrame), n.Events) : null;

    /// <summary>
    /// Searches until a replay clears the level, then for <see cref="PolishSeconds"/> more for one that
    /// clears it sooner (points that cannot beat it even running flat out are dropped). Returns the
    /// quickest found, or null when none was found within the time limit.
    /// </summary>
    public ReplayInput? Solve()
    {
        _clock.Start();
        var root = new Node(Array.Empty<ReplayEvent>(), 1, ControlMask.None, 0f, 0f, true, false);
        root = Measure(root);
        _open.Enqueue(root, 0f);
        ReplayInput? best = null;
        int bestClear = int.MaxValue;
        double polishUntil = double.MaxValue;
        while (_open.TryDequeue(out var node, out _))
        {
            double now = _clock.Elapsed.TotalSeconds;
            if (now > TimeLimitSeconds || now > polishUntil)
            {
                break;
            }
            if (best != null && LeastClearFrame(node) >= bestClear)
            {
                continue;
            }
            foreach (var action in SolverAction.All)
            {
                if (action.Hold.HasFlag(ControlMask.Fire) && !node.CanFire)
                {
                    continue;
                }
                var child = TryMove(node, action);
                Report(force: false);
                if (child == null)
                {
                    continue;
                }
                if (child.Finished != null)
                {
                    if (child.EndFrame < bestClear)
                    {
                        best = child.Finished;
                        bestClear = child.EndFrame;
                        _bestClear = bestClear;
                        polishUntil = Math.Min(polishUntil, _clock.Elapsed.TotalSeconds + PolishSeconds);
                        Report(force: true);
                    }
                    continue;
                }
                if (best != null && LeastClearFrame(child) >= bestClear)
                {
                    continue;
                }
                var key = ((int)MathF.Round(child.X * 2f), (int)MathF.Round(child.Y * 2f), child.Grounded, child.EndFrame / 30, child.BossHit);
                if (!_seen.Add(key))
                {
                    continue;
                }
                _open.Enqueue(child, -(child.X * DistanceWeight + child.BossHit * BossHitWeight - child.EndFrame * FrameWeight));
            }
        }
        Report(force: true);
        return best;
    }

    /// <summary>The earliest frame a point could reach the gate on: the rest of the way at full running speed.</summary>
    private int LeastClearFrame(Node node) =>
        float.IsNaN(_gateX) ? node.EndFrame : node.EndFrame + (int)(MathF.Max(0f, _gateX - 1f - node.X) / _runSpeed * 60f);

    /// <summary>The state at the end of the root's (empty) input: the level built, the player placed.</summary>
    private Node Measure(Node root)
    {
        var play = Replay(root);
        // Input has no use before the level stands and its curtain has opened: the player is held.
        while (LevelLoader._instance is not { IsLevelOpen: true } && play.Session.Frames < 480)
        {
            play.Step();
        }
        var player = FindPlayer(play);
        var gate = play.Engine.FindComponent<CastleGate>();
        // A boss level is cleared by the boss's defeat; its gate cannot be reached.
        _gateX = gate != null && FindBoss(play) == null ? gate.Transform.Position.X : float.NaN;
        if (player != null && player.MaxSpeed > 0f)
        {
            _runSpeed = player.MaxSpeed;
        }
        var p = player?.Transform.Position ?? default;
        _startFrame = play.Session.Frames;
        return root with { EndFrame = play.Session.Frames, X = p.X, Y = p.Y, Grounded = player?.controller?.State.IsGrounded ?? false };
    }

    /// <summary>Plays the node's input again from the level start, up to its end frame.</summary>
    private ReplayPlayer Replay(Node node)
    {
        var play = ReplayPlayer.Start(ReplayInput.From(_header, node.Events), _level, _contentRoot, resources: _resources, map: _map);
        _resources ??= play.Engine.Resources;
        // The first frame builds the level; a node always has at least that one.
        int end = Math.Max(1, node.EndFrame);
        while (play.Session.Frames < end)
        {
            play.Step();
        }
        _framesSearched += end;
        return play;
    }

    /// <summary>The node reached by one move, or null when the player dies on the way.</summary>
    private Node? TryMove(Node node, SolverAction action)
    {
        _tried++;
        var play = Replay(node);
        var player = FindPlayer(play);
        var manager = LevelManager.Instance;
        if (player?.controller == null || manager == null)
        {
            return null;
        }
        var events = new List<ReplayEvent>(node.Events);
        var held = node.Held;
        for (int k = 0; ; k++)
        {
            var c = player.controller;
            if (action.IsOver(k, c.State.IsGrounded, c.Velocity.Y <= 0f))
            {
                break;
            }
            held = Hold(play, events, held, action.HeldOn(k));
            play.Step();
            _framesSearched++;
            if (player.IsDead || manager.Deaths.Count > 0)
            {
                return null;
            }
            var ui = GameManager._UIManager;
            if (ui != null && ui.IsLevelCleared)
            {
                return new Node(events.ToArray(), play.Session.Frames, held, player.Transform.Position.X, player.Transform.Position.Y, true, false)
                {
                    Finished = Finish(play, events, held),
                };
            }
        }
        var p = player.Transform.Position;
        var boss = FindBoss(play);
        var reached = new Node(events.ToArray(), play.Session.Frames, held, p.X, p.Y, player.controller.State.IsGrounded,
            player.currentState == Player.STATE.FLOWER)
        {
            BossHit = boss != null ? boss.InitialHealth - boss.CurrentHealth : 0,
        };
        // The furthest point still over the map's lowest row: a fall past it is lost already.
        if (p.X > _bestX && p.Y > LevelLoader.LowestRowY)
        {
            _bestX = p.X;
            _furthest = reached;
        }
        return reached;
    }

    /// <summary>The level's boss, while it is in play.</summary>
    private static Health? FindBoss(ReplayPlayer play)
    {
        foreach (var root in play.Engine.Roots())
        {
            if (root.ActiveInHierarchy && root.GetComponent<Health>() is { isBoss: true } health)
            {
                return health;
            }
        }
        return null;
    }

    /// <summary>After the gate: every key let go, and the run goes on until the clear's result is stored.</summary>
    private ReplayInput? Finish(ReplayPlayer play, List<ReplayEvent> events, ControlMask held)
    {
        Hold(play, events, held, ControlMask.None);
        var ui = GameManager._UIManager!;
        for (int i = 0; i < 600 && ui.StarsEarned == 0; i++)
        {
            play.Step();
            _framesSearched++;
        }
        if (ui.StarsEarned == 0)
        {
            return null;
        }
        var header = CopyHeader(play.Session.Frames);
        return ReplayInput.From(header, events);
    }

    private ReplayHeader CopyHeader(int frames)
    {
        var h = new ReplayHeader { Level = _header.Level, Seed = _header.Seed, Frames = frames };
        foreach (var (k, v) in _header.Store)
        {
            h.SetStore(k, v);
        }
        return h;
    }

    /// <summary>Presses and lets go of controls so that exactly <paramref name="want"/> is held this frame, writing the changes.</summary>
    private static ControlMask Hold(ReplayPlayer play, List<ReplayEvent> events, ControlMask held, ControlMask want)
    {
        if (held == want)
        {
            return held;
        }
        int frame = play.Session.Frames;
        foreach (var (bit, control) in Controls)
        {
            bool was = held.HasFlag(bit);
            bool now = want.HasFlag(bit);
            if (was != now)
            {
                events.Add(new ReplayEvent(frame, control, now));
                play.Engine.Input.SetKey(GameControls.EngineKey(control), now);
            }
        }
        return want;
    }

    private static Player? FindPlayer(ReplayPlayer play) => play.Engine.FindWithTag("Player")?.GetComponent<Player>();

    private void Report(bool force)
    {
        var now = _clock.Elapsed;
        if (!force && now - _lastReport < TimeSpan.FromSeconds(2))
        {
            return;
        }
        _lastReport = now;
        string quickest = _bestClear > 0 ? "quickest clear at frame " + _bestClear.ToString(CultureInfo.InvariantCulture) + ", " : string.Empty;
        _progress(string.Create(CultureInfo.InvariantCulture,
            $"{_label}: frames searched {_framesSearched}, moves tried {_tried}, best distance {_bestX:0.0} of {_gateX:0}, {quickest}elapsed {now.TotalSeconds:0.0} s"));
    }

    /// <summary>A point of the search: the input from the level start and where it leaves the player.</summary>
    private sealed record Node(ReplayEvent[] Events, int EndFrame, ControlMask Held, float X, float Y, bool Grounded, bool CanFire)
    {
        /// <summary>Set when the move cleared the level: the finished replay.</summary>
        public ReplayInput? Finished { get; init; }

        /// <summary>Hit points taken off the boss so far.</summary>
        public int BossHit { get; init; }
    }
}
