using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Game.World;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tools.Solver;

/// <summary>
/// Plays a level the way a person at the keyboard does, through the game's own simulation: nothing
/// is seen until the intro's curtain has opened, everything is seen 0.2 s late and only inside the
/// camera's view, and every jump is pressed a few frames early or late. The model guesses where its
/// character is now from the late picture and the keys it has pressed since, picks an intention
/// (<see cref="ModelPlanner"/>) and keeps to it for a few frames. One seed gives one run: the same
/// seed plays the same run, the game's own chance included.
/// </summary>
public sealed class PlayerModel
{
    /// <summary>Frames between what happens and the model acting on it (0.2 s).</summary>
    public const int ReactionFrames = 12;

    /// <summary>Frames a key press lands off its intended frame, at most.</summary>
    public const int MaxJitter = 6;

    /// <summary>When the curtain's opening cannot be seen, the screen counts as covered up to here.</summary>
    public const int CoveredUntil = 185;

    // The model thinks again every few frames; a chosen jump this close (within what it could
    // still correct after seeing it go wrong) is handed to the hands.
    private const int ThinkEvery = 3;
    private const int CommitLead = 9;
    private const int HistoryLength = 64;
    private const int GlanceFrames = 15;

    // A run that has not got further right for this long is stuck.
    private const int StuckFrames = 1800;

    // A boss fight stands still longer.
    private const int BossStuckFrames = 3600;

    private static readonly (Key Key, int Bit)[] Keys = { (Key.Left, 1), (Key.Right, 2), (Key.Space, 4), (Key.D, 8) };

    private readonly int _level;
    private readonly string? _contentRoot;
    private readonly int _seed;
    private readonly ViewFrame?[] _views = new ViewFrame?[HistoryLength];
    private readonly int[] _directions = new int[HistoryLength];
    private readonly bool[] _jumps = new bool[HistoryLength];
    private readonly List<Collider2D> _found = new();
    private readonly List<Collider2D> _movingPlatforms = new();
    private ulong _random;

    public PlayerModel(int level, string? contentRoot, int seed)
    {
        _level = level;
        _contentRoot = contentRoot;
        _seed = seed;
        _random = 0x9E3779B97F4A7C15UL ^ ((ulong)(uint)seed * 0xBF58476D1CE4E5B9UL) ^ ((ulong)(uint)level << 32);
    }

    /// <summary>Frames the run may last before it counts as run out of time.</summary>
    public int FrameLimit { get; init; } = 60 * 420;

    /// <summary>
    /// Spread of the key timing, in frames: a jump lands this much early or late (a rounded normal,
    /// cut at <see cref="MaxJitter"/>), a change of direction this much late (its size).
    /// </summary>
    public float JitterSpread { get; init; } = 2.5f;

    /// <summary>How far off, in units, the model judges its character's place (the spread of a normal, cut at twice it).</summary>
    public float PositionSpread { get; init; } = 0.15f;

    /// <summary>A line for every decision, when set: what the model saw, guessed and chose.</summary>
    public Action<string>? Trace { get; init; }

    /// <summary>Plays the level once, to a clear, a game over, the frame limit or a stall.</summary>
    public ModelRun Play()
    {
        var header = new ReplayHeader { Level = _level, Seed = _seed };
        header.SetStore(StoreKeys.Coin, 0);
        header.SetStore(StoreKeys.Life, 0);
        header.SetStore(StoreKeys.MoreTime, 0);
        header.SetStore(StoreKeys.Level, _level);
        var play = ReplayPlayer.Start(ReplayInput.From(header, Array.Empty<ReplayEvent>()), _level, _contentRoot);
        var engine = play.Engine;
        while (LevelLoader._instance is not { loadLevelDone: true } && play.Session.Frames < 240)
        {
            play.Step();
        }
        var loader = LevelLoader._instance;
        var player = engine.FindWithTag("Player")?.GetComponent<Player>();
        var manager = LevelManager.Instance;
        if (loader == null || player?.controller == null || manager == null)
        {
            return new ModelRun(_level, _seed, "no level", play.Session.Frames, Array.Empty<ModelDeath>(), 1);
        }
        var checkpoints = FindCheckpoints(engine);
        bool hasBoss = engine.FindComponent<BossGenerate>() != null;
        var cells = SolidCells.Read(engine, LevelArea(engine));
        foreach (var root in engine.Roots())
        {
            foreach (var c in root.GetComponentsInChildren<Collider2D>(includeInactive: true))
            {
                if (c.Layer == Layers.Platforms && !c.IsTrigger && SolidCells.Moves(c.GameObject))
                {
                    _movingPlatforms.Add(c);
                }
            }
        }
        var motion = MotionOf(player);
        var planner = new ModelPlanner(motion, timingMargin: 3);
        float fallLine = LevelLoader.LowestRowY - 0.5f;
        var curtain = engine.FindComponent<OpenGame>();
        var curtainTop = curtain?._top?.Transform;
        float curtainStart = curtainTop?.Position.Y ?? 0f;
        int opened = -1;
        int held = 0;
        int direction = 0;
        int wantedDirection = 0;
        int directionAt = 0;
        int pendingJump = -1;
        var plan = new ModelPlan(0, -1, 0);
        int planStart = 0;
        int fireCooldown = 0;
        int firstInput = -1;
        float misjudged = 0f;
        int nextGlance = 0;
        var deaths = new List<ModelDeath>();
        float furthest = float.MinValue;
        int furthestFrame = play.Session.Frames;
        string outcome = "time";
        var ui = GameManager._UIManager;

        while (play.Session.Frames < FrameLimit)
        {
            int now = play.Session.Frames;
            int want = 0;
            bool jump = false;
            var view = opened >= 0 ? ViewAt(now - ReactionFrames) : null;
            if (view != null && !view.PlayerDead && !player.IsDead)
            {
                if (pendingJump < 0 && (now - planStart >= ThinkEvery || plan.JumpAt >= 0 && now - planStart >= plan.JumpAt))
                {
                    var world = new ModelWorld(cells, view, ViewAt(view.Frame - 4), fallLine);
                    var guess = Guess(view, world, motion, now);
                    // Where the character stands against the ground is judged by eye, a little off:
                    // the misjudgement holds for a glance, then a new one is made.
                    if (now >= nextGlance)
                    {
                        misjudged = Math.Clamp((float)Normal() * PositionSpread, -2f * PositionSpread, 2f * PositionSpread);
                        nextGlance = now + GlanceFrames;
                    }
                    guess.X += misjudged;
                    plan = planner.Choose(guess, direction, world, now - view.Frame, out bool safe);
                    Trace?.Invoke(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                        $"{now}: seen x {view.Body.X:0.00} y {view.Body.Y:0.00} g {view.Body.Grounded}; guess x {guess.X:0.00} y {guess.Y:0.00} g {guess.Grounded}; real x {player.controller.ColliderPosition.X:0.00} y {player.controller.ColliderPosition.Y:0.00}; things {string.Join(",", view.Things.Select(t => $"{t.Kind} {t.Box.Left:0.00}..{t.Box.Right:0.00} x {t.Box.Bottom:0.00}..{t.Box.Top:0.00}"))}; plan {plan} safe {safe}"));
                    planStart = now;
                    if (plan.JumpAt >= 0 && plan.JumpAt <= CommitLead)
                    {
                        pendingJump = now + Math.Max(0, plan.JumpAt + Jitter());
                    }
                }
                int k = now - planStart;
                int desired;
                if (pendingJump >= 0)
                {
                    jump = now == pendingJump;
                    desired = now < pendingJump ? plan.Direction : plan.AirDirection;
                    if (jump)
                    {
                        pendingJump = -1;
                        // After the press the model steers in the air and thinks again soon.
                        plan = new ModelPlan(plan.AirDirection, -1, plan.AirDirection);
                        planStart = now - ThinkEvery + 2;
                    }
                }
                else
                {
                    desired = plan.DirectionOn(k);
                }
                // The direction keys change a few frames after the model means them to.
                if (desired != wantedDirection)
                {
                    wantedDirection = desired;
                    directionAt = now + Math.Abs(Jitter());
                }
                if (now >= directionAt)
                {
                    direction = wantedDirection;
                }
                want = DirectionBits(direction);
                if (view.CanFire && fireCooldown <= 0 && EnemyAhead(view))
                {
                    want |= 8;
                    fireCooldown = 10;
                }
            }
            else
            {
                pendingJump = -1;
                plan = new ModelPlan(0, -1, 0);
                direction = wantedDirection = 0;
            }
            fireCooldown--;
            // A jump needs the key up on the frame before.
            if (jump && (held & 4) != 0)
            {
                jump = false;
                pendingJump = now + 1;
            }
            if (jump)
            {
                want |= 4;
            }
            if (want != 0 && firstInput < 0)
            {
                firstInput = now;
            }
            Press(engine, held, want);
            held = want;
            _directions[now % HistoryLength] = (want & 2) != 0 ? 1 : (want & 1) != 0 ? -1 : 0;
            _jumps[now % HistoryLength] = jump;

            int deathsBefore = manager.Deaths.Count;
            play.Step();
            if (ui != null && ui.IsLevelCleared)
            {
                outcome = "cleared";
                break;
            }
            for (int d = deathsBefore; d < manager.Deaths.Count; d++)
            {
                float x = player.Transform.Position.X;
                deaths.Add(new ModelDeath(manager.Deaths[d].Frame, x, SectionOf(checkpoints, x), manager.Deaths[d].Cause));
            }
            if (GameManager._heart <= 0 || (ui != null && ui.IsGameOverShown))
            {
                outcome = "game over";
                break;
            }
            if (opened < 0 && CurtainOpen(curtain, curtainTop, curtainStart, play.Session.Frames))
            {
                opened = play.Session.Frames;
            }
            if (opened >= 0)
            {
                Remember(engine, player, play.Session.Frames);
            }
            float px = player.Transform.Position.X;
            if (px > furthest + 0.5f)
            {
                furthest = px;
                furthestFrame = play.Session.Frames;
            }
            else if (play.Session.Frames - furthestFrame > (hasBoss ? BossStuckFrames : StuckFrames))
            {
                outcome = "stuck";
                deaths.Add(new ModelDeath(play.Session.Frames, px, SectionOf(checkpoints, px), "stuck"));
                break;
            }
        }
        return new ModelRun(_level, _seed, outcome, play.Session.Frames, deaths, checkpoints.Count + 1)
        {
            SeenFrom = opened,
            FirstInput = firstInput,
            HasBoss = hasBoss,
        };
    }

    /// <summary>
    /// Where the character is now, as the model guesses it: the late picture of it, carried on by the
    /// model's own idea of the controls through the keys pressed since.
    /// </summary>
    private ModelBody Guess(ViewFrame view, ModelWorld world, ModelMotion motion, int now)
    {
        var body = view.Body;
        for (int f = view.Frame; f < now; f++)
        {
            motion.Step(ref body, _directions[f % HistoryLength], _jumps[f % HistoryLength], world, f - view.Frame);
        }
        return body;
    }

    /// <summary>A timing error: a rounded normal of <see cref="JitterSpread"/> frames, cut at <see cref="MaxJitter"/>.</summary>
    private int Jitter() => Math.Clamp((int)Math.Round(Normal() * JitterSpread), -MaxJitter, MaxJitter);

    private double Normal()
    {
        double u1 = 1.0 - NextUnit(), u2 = NextUnit();
        return Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2.0 * Math.PI * u2);
    }

    private double NextUnit()
    {
        // splitmix64: the same numbers on every machine and runtime.
        _random += 0x9E3779B97F4A7C15UL;
        ulong z = _random;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1UL << 53));
    }

    private ViewFrame? ViewAt(int frame)
    {
        if (frame < 0)
        {
            return null;
        }
        var v = _views[frame % HistoryLength];
        return v != null && v.Frame == frame ? v : null;
    }

    /// <summary>Notes what the screen shows after frame <paramref name="frame"/>.</summary>
    private void Remember(Engine engine, Player player, int frame)
    {
        var camera = engine.Rendering.MainCamera;
        var c = player.controller!;
        Bounds2D rect;
        if (camera != null)
        {
            var p = camera.Transform.Position;
            rect = new Bounds2D(new Vector2(p.X, p.Y), new Vector2(camera.VisibleWidth * 0.5f, camera.VisibleHeight * 0.5f));
        }
        else
        {
            var p = player.Transform.Position;
            rect = new Bounds2D(new Vector2(p.X + 4f, p.Y), new Vector2(12f, 7.5f));
        }
        var things = new List<SeenThing>();
        _found.Clear();
        engine.Physics.OverlapBox(rect, LayerMask.Of(Layers.Enemies, Layers.Hazards, Layers.Projectiles), _found);
        foreach (var col in _found)
        {
            if (!col.Enabled || !col.GameObject.ActiveInHierarchy)
            {
                continue;
            }
            var obj = col.GameObject;
            var damage = obj.GetComponent<GiveDamageToPlayer>();
            if (damage is { IsDead: true })
            {
                continue;
            }
            if (col.Layer == Layers.Projectiles && damage == null && obj.GetComponent<EnemyBullet>() == null)
            {
                // The player's own shots.
                continue;
            }
            bool stompable = col.Layer == Layers.Enemies && (obj.GetComponent<Beetle>() != null || obj.GetComponent<Snail>() != null);
            var kind = !stompable ? SeenKind.Harmful : obj.GetComponent<Health>() is { isBoss: true } ? SeenKind.Boss : SeenKind.Stompable;
            things.Add(new SeenThing(col, kind, col.Bounds));
        }
        foreach (var col in _movingPlatforms)
        {
            if (col.IsDestroyed || !col.Enabled || !col.GameObject.ActiveInHierarchy || !col.Bounds.Overlaps(rect))
            {
                continue;
            }
            things.Add(new SeenThing(col, SeenKind.Platform, col.Bounds));
        }
        var center = c.ColliderPosition;
        var size = c.ColliderSize;
        _views[frame % HistoryLength] = new ViewFrame
        {
            Frame = frame,
            Camera = rect,
            Body = new ModelBody(center.X, center.Y, MathF.Abs(size.X) * 0.5f, MathF.Abs(size.Y) * 0.5f, c.Velocity.X, c.Velocity.Y, c.State.IsGrounded),
            PlayerDead = player.IsDead,
            CanFire = player.currentState == Player.STATE.FLOWER,
            Things = things,
        };
    }

    private static bool EnemyAhead(ViewFrame view)
    {
        var b = view.Body;
        foreach (var t in view.Things)
        {
            if (t.Kind != SeenKind.Platform && t.Box.Center.X > b.X && t.Box.Center.X - b.X < 9f && MathF.Abs(t.Box.Center.Y - b.Y) < 1.5f)
            {
                return true;
            }
        }
        return false;
    }

    private static bool CurtainOpen(OpenGame? curtain, Transform? top, float start, int frame)
    {
        if (curtain == null || top == null)
        {
            return frame >= CoveredUntil;
        }
        return !curtain.GameObject.ActiveInHierarchy || MathF.Abs(top.Position.Y - start) >= OpenGame.SlideDistance * 0.5f;
    }

    private static int DirectionBits(int direction) => direction > 0 ? 2 : direction < 0 ? 1 : 0;

    private static void Press(Engine engine, int held, int want)
    {
        foreach (var (key, bit) in Keys)
        {
            if ((held & bit) != (want & bit))
            {
                engine.Input.SetKey(key, (want & bit) != 0);
            }
        }
    }

    private static ModelMotion MotionOf(Player player)
    {
        var p = player.controller!.Parameters;
        return new ModelMotion
        {
            MaxSpeed = player.MaxSpeed,
            GroundAcceleration = player.SpeedAccelerationOnGround,
            AirAcceleration = player.SpeedAccelerationInAir,
            Gravity = p.Gravity,
            JumpSpeed = p.JumpMagnitude,
        };
    }

    private static List<float> FindCheckpoints(Engine engine)
    {
        var xs = new List<float>();
        foreach (var root in engine.Roots())
        {
            foreach (var cp in root.GetComponentsInChildren<CheckPoint>(includeInactive: true))
            {
                xs.Add(cp.Transform.Position.X);
            }
        }
        xs.Sort();
        return xs;
    }

    private static int SectionOf(List<float> checkpoints, float x)
    {
        int s = 0;
        while (s < checkpoints.Count && checkpoints[s] <= x)
        {
            s++;
        }
        return s;
    }

    /// <summary>The box every platform of the level lies in.</summary>
    private static Bounds2D LevelArea(Engine engine)
    {
        float right = 0f;
        foreach (var root in engine.Roots())
        {
            foreach (var c in root.GetComponentsInChildren<Collider2D>(includeInactive: true))
            {
                if (c.Layer == Layers.Platforms)
                {
                    right = MathF.Max(right, c.Bounds.Right);
                }
            }
        }
        return Bounds2D.FromMinMax(new Vector2(-20f, LevelLoader.LowestRowY - 2f), new Vector2(right + 2f, 60f));
    }
}
