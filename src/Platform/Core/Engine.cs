using System.Numerics;
using System.Reflection;
using System.Runtime.InteropServices;
using MarblePeakRun.Platform.Ads;
using MarblePeakRun.Platform.Audio;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Net;
using MarblePeakRun.Platform.Push;
using MarblePeakRun.Platform.Physics;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Platform.Core;

/// <summary>
/// The running game: every scene object and component, and the services they reach
/// (time, physics, input, store, resources, web, log). One frame is <see cref="Frame"/>:
/// start steps, physics steps (0.02 s, 0..n), per-frame steps, late per-frame steps,
/// routines, animators, the interface pass, then destruction and scene loading.
/// The host (window or headless runner) calls Frame and reads the scene to draw it.
/// </summary>
public sealed class Engine
{
    [ThreadStatic]
    private static Engine? _current;

    private static int _localSlots;

    private readonly List<SceneObject> _objects = new();
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<Behaviour> _pendingStartNext = new();
    private readonly List<Behaviour> _starting = new();
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _fixedUpdaters = new();
    private readonly List<Behaviour> _guiUsers = new();
    // Sized for a busy frame from the start, so that destroying during play never grows them.
    private List<SceneObject> _destroyObjects = new(32);
    private List<Component> _destroyComponents = new(32);
    private List<SceneObject> _destroyingObjects = new(32);
    private List<Component> _destroyingComponents = new(32);
    private readonly List<Component> _batchCreated = new();
    // Lists that hold one finished batch while its creation steps run (those may finish batches of their own).
    // (Per thread, shared by its engines, like the routine pools: a new level's engine needs none of its own.)
    [ThreadStatic]
    private static Stack<List<Component>>? _spareBatches;
    // Sized for an object with many components: the first destruction in a level grows nothing.
    private readonly List<Component> _componentsScratch = new(32);
    [ThreadStatic]
    private static Stack<List<Transform>>? _childLists;
    private int _batchDepth;
    private float _physicsAccumulator;
    private bool _needsCompaction;
    private object?[] _locals = new object?[16];

    public Engine(EngineOptions? options = null)
    {
        MakeCurrent();
        Options = options ?? new EngineOptions();
        Log = Options.Log ?? new Log(Options.LogFilePath, Options.LogToConsole);
        Time = new GameTime();
        Routines = new RoutineRunner(this);
        Physics = new Physics2D(this);
        Input = new InputState();
        Store = Options.Store ?? new MemoryIntStore();
        Settings = Options.Settings ?? new MemoryIntStore();
        Random = new GameRandom(Options.RandomSeed);
        Screen = new ScreenInfo(Options.ScreenWidth, Options.ScreenHeight);
        Debug = new DebugDraw();
        Gui = new Gui();
        Resources = Options.SharedResources is { } shared && shared.ContentRoot == Options.ContentRoot ? shared : new Resources(this, Options.ContentRoot);
        Web = new WebRequests(this, Options.Web);
        Scenes = new SceneLoader(this);
        Pool = new TemplatePool(this);
        App = new AppServices(this, Options.UrlOpener);
        Rendering = new RenderRegistry();
        Audio = new AudioRegistry();
        Push = Options.Push?.Invoke(this) ?? new NullPushService();
        if (Options.Ads != null)
        {
            (MobileAds, VideoAds) = Options.Ads(this);
        }
        else
        {
            var house = new HouseAds(this);
            MobileAds = house;
            VideoAds = house;
        }
    }

    /// <summary>
    /// The engine whose game-wide values (<see cref="EngineLocal{T}"/>) static readers see on this thread:
    /// the one created, stepped or loading a scene here most recently.
    /// </summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine has been created on this thread");

    /// <summary>The push-notification service.</summary>
    public IPushService Push { get; }

    /// <summary>Interstitial advertising.</summary>
    public IMobileAds MobileAds { get; }

    /// <summary>Video advertising by placement.</summary>
    public IVideoAds VideoAds { get; }

    public EngineOptions Options { get; }

    public GameTime Time { get; }

    public RoutineRunner Routines { get; }

    public Physics2D Physics { get; }

    public InputState Input { get; }

    /// <summary>Touch buttons or keys, as the player chose in the host's options.</summary>
    public ControlSettings Controls { get; } = new();

    public IIntStore Store { get; }

    /// <summary>The player's settings, apart from stored progress.</summary>
    public IIntStore Settings { get; }

    public GameRandom Random { get; }

    public ScreenInfo Screen { get; }

    public DebugDraw Debug { get; }

    public Gui Gui { get; }

    public Resources Resources { get; }

    private static long _engines;

    /// <summary>This engine's number in the process (1 for the first): marks what was said once in it without holding on to it.</summary>
    internal long Serial { get; } = Interlocked.Increment(ref _engines);

    public WebRequests Web { get; }

    public SceneLoader Scenes { get; }

    /// <summary>Reused copies of short-lived templates (effects): see <see cref="TemplatePool"/>.</summary>
    public TemplatePool Pool { get; }

    public AppServices App { get; }

    public Log Log { get; }

    /// <summary>Sprite renderers, cameras, widgets and animators, for the host to draw.</summary>
    public RenderRegistry Rendering { get; }

    /// <summary>Audio sources, for the host to play.</summary>
    public AudioRegistry Audio { get; }

    /// <summary>The last exception thrown by game code, for the host to show as one line.</summary>
    public string? LastError { get; private set; }

    public IReadOnlyList<SceneObject> Objects => _objects;

    internal bool IsBatching => _batchDepth > 0;

    /// <summary>
    /// Makes this the engine that game-wide statics read on this thread. The engine does it itself
    /// when it is created, steps a frame, runs creation steps or loads a scene; a host that holds
    /// several engines calls it before reading one of them through the game's statics.
    /// </summary>
    public void MakeCurrent() => _current = this;

    /// <summary>
    /// Makes this the current engine until the scope ends, then puts back the one that was current
    /// before: <c>using var current = engine.EnterCurrent();</c>.
    /// </summary>
    public CurrentEngineScope EnterCurrent()
    {
        var scope = new CurrentEngineScope(_current);
        _current = this;
        return scope;
    }

    /// <summary>
    /// Puts the engine current now back when the scope ends, whatever engines are created, stepped or
    /// made current meanwhile.
    /// </summary>
    public static CurrentEngineScope KeepCurrent() => new(_current);

    internal static void SetCurrent(Engine? engine) => _current = engine;

    internal static int NewLocalSlot() => Interlocked.Increment(ref _localSlots) - 1;

    internal ref object? LocalSlot(int slot)
    {
        if (slot >= _locals.Length)
        {
            Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        }
        return ref _locals[slot];
    }

    /// <summary>Creates an empty, active object at the origin (optionally under a parent).</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name);
        _objects.Add(o);
        if (parent != null)
        {
            o.Transform.SetParent(parent, false);
        }
        return o;
    }

    /// <summary>Creates an object from a template: every creation step of the new objects runs before this returns.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        BeginBatch();
        SceneObject root;
        try
        {
            root = template.Build(this, parent);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally
        {
            EndBatch();
        }
        return root;
    }

    public SceneObject Instantiate(Template template, Vector3 position) => Instantiate(template, position, Quaternion.Identity);

    /// <summary>
    /// Defers creation steps: objects and components made inside a batch get their creation steps
    /// together, in creation order, when the outermost batch ends.
    /// </summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0)
        {
            throw new InvalidOperationException("EndBatch without BeginBatch");
        }
        _batchDepth--;
        if (_batchDepth > 0)
        {
            return;
        }
        // Creation steps may create further objects; those run their own creation steps at once.
        var spare = _spareBatches ??= new Stack<List<Component>>();
        var created = spare.Count > 0 ? spare.Pop() : new List<Component>(16);
        created.AddRange(_batchCreated);
        _batchCreated.Clear();
        try
        {
            for (int i = 0; i < created.Count; i++)
            {
                var c = created[i];
                if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy)
                {
                    Activate(c);
                }
            }
        }
        finally
        {
            created.Clear();
            spare.Push(created);
        }
    }

    /// <summary>Components registered in the running batch so far, in creation order.</summary>
    internal ReadOnlySpan<Component> CreatedInBatch => CollectionsMarshal.AsSpan(_batchCreated);

    /// <summary>A pooled component comes back into play: creation step when the batch ends, Start before its next frame.</summary>
    internal void QueueCreated(Component c)
    {
        _batchCreated.Add(c);
        if (c is Behaviour b)
        {
            _pendingStartNext.Add(b);
        }
    }

    /// <summary>A component built only to wait in a pool: it starts when it is first put into play.</summary>
    internal void ForgetPendingStart(Component c)
    {
        if (c is Behaviour b)
        {
            _pendingStartNext.Remove(b);
        }
    }

    /// <summary>
    /// A pooled copy leaves every list of the engine while it waits (objects, per-frame steps, the
    /// drawing and sound lists), so that coming back it takes the place a new copy would: last.
    /// Called at the end of a frame, or as it is built (its entries are then the last ones).
    /// </summary>
    internal void Unlist(ReadOnlySpan<SceneObject> objects, ReadOnlySpan<Component> components)
    {
        for (int i = objects.Length - 1; i >= 0; i--)
        {
            RemoveLast(_objects, objects[i]);
        }
        for (int i = components.Length - 1; i >= 0; i--)
        {
            var c = components[i];
            c.Detach();
            if (c is Behaviour b)
            {
                var hooks = HookTable.For(b.GetType());
                if (hooks.Update)
                {
                    RemoveLast(_updaters, b);
                }
                if (hooks.LateUpdate)
                {
                    RemoveLast(_lateUpdaters, b);
                }
                if (hooks.FixedUpdate)
                {
                    RemoveLast(_fixedUpdaters, b);
                }
                if (hooks.OnGui)
                {
                    RemoveLast(_guiUsers, b);
                }
            }
        }
    }

    /// <summary>A pooled copy comes back into play: listed again after everything there, in the order it was built.</summary>
    internal void Relist(ReadOnlySpan<SceneObject> objects, ReadOnlySpan<Component> components)
    {
        foreach (var o in objects)
        {
            _objects.Add(o);
        }
        foreach (var c in components)
        {
            c.Attach();
            if (c is Behaviour b)
            {
                ListSteps(b);
            }
        }
    }

    // Lists a behaviour last in each per-frame step list its type takes part in.
    private void ListSteps(Behaviour b)
    {
        var hooks = HookTable.For(b.GetType());
        if (hooks.Update)
        {
            _updaters.Add(b);
        }
        if (hooks.LateUpdate)
        {
            _lateUpdaters.Add(b);
        }
        if (hooks.FixedUpdate)
        {
            _fixedUpdaters.Add(b);
        }
        if (hooks.OnGui)
        {
            _guiUsers.Add(b);
        }
    }

    private static void RemoveLast<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(list[i], item))
            {
                list.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || _destroyObjects.Contains(obj))
        {
            return;
        }
        _destroyObjects.Add(obj);
    }

    /// <summary>Removes a component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed || _destroyComponents.Contains(component))
        {
            return;
        }
        _destroyComponents.Add(component);
    }

    /// <summary>First active object with the tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.Tag == tag && o.ActiveInHierarchy)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>First active object with the name, or null. A path "A/B" walks from a root object.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        if (slash > 0)
        {
            string rootName = nameOrPath[..slash];
            foreach (var o in _objects)
            {
                if (!o.IsDestroyed && o.Transform.Parent == null && o.Name == rootName)
                {
                    var t = o.Transform.Find(nameOrPath[(slash + 1)..]);
                    if (t != null)
                    {
                        return t.GameObject;
                    }
                }
            }
            return null;
        }
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.Name == nameOrPath && o.ActiveInHierarchy)
            {
                return o;
            }
        }
        return null;
    }

    /// <summary>First component of type T on any active object, or null.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.ActiveInHierarchy)
            {
                var c = o.GetComponent<T>();
                if (c != null)
                {
                    return c;
                }
            }
        }
        return null;
    }

    /// <summary>Root objects (no parent), in creation order.</summary>
    public IEnumerable<SceneObject> Roots()
    {
        foreach (var o in _objects)
        {
            if (!o.IsDestroyed && o.Transform.Parent == null)
            {
                yield return o;
            }
        }
    }

    /// <summary>Steps one frame of the given real duration in seconds.</summary>
    public void Frame(float unscaledDeltaTime)
    {
        MakeCurrent();
        Time.BeginFrame(unscaledDeltaTime);
        Input.BeginFrame();
        Debug.BeginFrame();
        Web.Pump();
        (Push as FolderPushService)?.Pump(Time.FrameCount);

        RunStarts();
        RunPhysics();
        RunPhase(_updaters, static b => b.CallUpdate());
        RunPhase(_lateUpdaters, static b => b.CallLateUpdate());
        Routines.Step();
        Rendering.StepAnimators(Time.DeltaTime);
        Gui.BeginPass();
        RunPhase(_guiUsers, static b => b.CallOnGUI(b.Engine.Gui));

        ApplyDestroys();
        Scenes.ApplyPendingLoad();
        if (_needsCompaction)
        {
            Compact();
        }
    }

    /// <summary>
    /// Readies a built level for play: every list the frames fill (objects, per-frame steps, starts,
    /// drawing, sound, contacts) gets room for what is built and for every pooled copy coming back,
    /// and the physics world files its colliders, so that the frames of play allocate nothing.
    /// </summary>
    public void PrepareForPlay()
    {
        var (objects, components) = Pool.Waiting();
        int more = components + 16;
        _objects.EnsureCapacity(_objects.Count + objects + 16);
        _updaters.EnsureCapacity(_updaters.Count + more);
        _lateUpdaters.EnsureCapacity(_lateUpdaters.Count + more);
        _fixedUpdaters.EnsureCapacity(_fixedUpdaters.Count + more);
        _guiUsers.EnsureCapacity(_guiUsers.Count + more);
        _pendingStart.EnsureCapacity(_pendingStart.Count + more);
        _pendingStartNext.EnsureCapacity(_pendingStartNext.Count + more);
        _starting.EnsureCapacity(_starting.Count + more);
        _batchCreated.EnsureCapacity(_batchCreated.Count + more);
        Rendering.Reserve(more);
        Audio.Reserve(more);
        Physics.Prepare();
    }

    /// <summary>Starts the physics steps afresh: the next frame's first step is a whole step away.</summary>
    internal void ResetPhysicsClock() => _physicsAccumulator = 0f;

    internal void ReportException(Exception e, Component? where)
    {
        string place = where == null ? "engine" : $"{where.GameObject?.Name}/{where.GetType().Name}";
        LastError = $"{e.GetType().Name} in {place}: {e.Message}";
        Log.Exception(e, place);
    }

    internal void RegisterComponent(Component c)
    {
        c.Attach();
        if (c is Behaviour b)
        {
            _pendingStartNext.Add(b);
            ListSteps(b);
        }
        if (IsBatching)
        {
            _batchCreated.Add(c);
        }
    }

    /// <summary>Creation step (once) then enable notification, for a component whose object is active.</summary>
    internal void Activate(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (!c.Awoken)
        {
            MakeCurrent();
            c.Awoken = true;
            try
            {
                c.CallAwake();
            }
            catch (Exception e)
            {
                ReportException(e, c);
            }
        }
        if (c.Enabled && !c.EnableNotified && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
        {
            NotifyEnable(c);
        }
    }

    internal void NotifyEnable(Component c)
    {
        if (c.EnableNotified || !c.Awoken)
        {
            if (!c.Awoken && c.GameObject.ActiveInHierarchy && !IsBatching)
            {
                Activate(c);
            }
            return;
        }
        c.EnableNotified = true;
        try
        {
            c.CallOnEnable();
        }
        catch (Exception e)
        {
            ReportException(e, c);
        }
    }

    internal void NotifyDisable(Component c)
    {
        if (!c.EnableNotified)
        {
            return;
        }
        c.EnableNotified = false;
        try
        {
            c.CallOnDisable();
        }
        catch (Exception e)
        {
            ReportException(e, c);
        }
    }

    private void RunStarts()
    {
        if (_pendingStartNext.Count > 0)
        {
            _pendingStart.AddRange(_pendingStartNext);
            _pendingStartNext.Clear();
        }
        if (_pendingStart.Count == 0)
        {
            return;
        }
        // Components that are not yet active stay pending and start on a later frame.
        _starting.AddRange(_pendingStart);
        _pendingStart.Clear();
        foreach (var b in _starting)
        {
            if (b.IsDestroyed || b.Started)
            {
                continue;
            }
            if (!b.Awoken || !b.IsActiveAndEnabled)
            {
                _pendingStart.Add(b);
                continue;
            }
            b.Started = true;
            try
            {
                b.CallStart();
            }
            catch (Exception e)
            {
                ReportException(e, b);
            }
        }
        _starting.Clear();
    }

    private void RunPhysics()
    {
        // The frame's game time is already clamped (GameTime.MaximumDeltaTime), so every whole step
        // that fits runs: physics keeps pace with game time whatever the frame's length.
        _physicsAccumulator += Time.DeltaTime;
        float step = Time.FixedDeltaTime;
        while (_physicsAccumulator >= step - 1e-6f)
        {
            _physicsAccumulator -= step;
            Time.InFixedStep = true;
            try
            {
                RunPhase(_fixedUpdaters, static b => b.CallFixedUpdate());
                Physics.Step();
            }
            finally
            {
                Time.InFixedStep = false;
            }
        }
    }

    private void RunPhase(List<Behaviour> list, Action<Behaviour> call)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.Started || !b.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                call(b);
            }
            catch (Exception e)
            {
                ReportException(e, b);
            }
        }
    }

    /// <summary>Destroys queued objects and components now (end of frame, or before a scene load).</summary>
    internal void ApplyDestroys()
    {
        while (_destroyObjects.Count > 0 || _destroyComponents.Count > 0)
        {
            // Destroy handlers may queue more: take this round's queue out first (no copy per frame).
            (_destroyObjects, _destroyingObjects) = (_destroyingObjects, _destroyObjects);
            foreach (var o in _destroyingObjects)
            {
                if (o.Pooled != null && Pool.TryReturn(o))
                {
                    continue;
                }
                DestroyNow(o);
            }
            _destroyingObjects.Clear();
            (_destroyComponents, _destroyingComponents) = (_destroyingComponents, _destroyComponents);
            foreach (var c in _destroyingComponents)
            {
                DestroyComponentNow(c);
            }
            _destroyingComponents.Clear();
        }
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
        {
            return;
        }
        if (o.Pooled != null)
        {
            o.Pooled.Spoiled = true;
        }
        // Children first lose their activity along with the parent (the ones it has now: a list per
        // level of the hierarchy, kept for the next destruction).
        bool wasActive = o.ActiveInHierarchy;
        var lists = _childLists ??= new Stack<List<Transform>>();
        var children = lists.Count > 0 ? lists.Pop() : new List<Transform>(8);
        children.AddRange(o.Transform.Children);
        try
        {
            foreach (var child in children)
            {
                DestroyNow(child.GameObject);
            }
        }
        finally
        {
            children.Clear();
            lists.Push(children);
        }
        _componentsScratch.Clear();
        _componentsScratch.AddRange(o.Components);
        foreach (var c in _componentsScratch)
        {
            if (wasActive)
            {
                NotifyDisable(c);
            }
            FinishComponent(c);
        }
        o.IsDestroyed = true;
        o.Transform.DetachFromParentForDestroy();
        _needsCompaction = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }
        if (c.GameObject.Pooled != null)
        {
            c.GameObject.Pooled.Spoiled = true;
        }
        NotifyDisable(c);
        FinishComponent(c);
        c.GameObject.RemoveComponentFromList(c);
    }

    private void FinishComponent(Component c)
    {
        CallDestroyStep(c);
        c.IsDestroyed = true;
        c.Detach();
        _needsCompaction = true;
    }

    /// <summary>The removal step of a component that was woken.</summary>
    internal void CallDestroyStep(Component c)
    {
        if (c.Awoken)
        {
            try
            {
                c.CallOnDestroy();
            }
            catch (Exception e)
            {
                ReportException(e, c);
            }
        }
    }

    private void Compact()
    {
        _needsCompaction = false;
        _objects.RemoveAll(static o => o.IsDestroyed);
        _updaters.RemoveAll(static b => b.IsDestroyed);
        _lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        _fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        _guiUsers.RemoveAll(static b => b.IsDestroyed);
        _pendingStart.RemoveAll(static b => b.IsDestroyed);
        _pendingStartNext.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>Destroys every object not marked to survive scene changes (scene loading).</summary>
    internal void DestroySceneObjects()
    {
        ApplyDestroys();
        foreach (var o in _objects.ToArray())
        {
            if (!o.IsDestroyed && o.Transform.Parent == null && !o.SurvivesSceneChange)
            {
                DestroyNow(o);
            }
        }
        Pool.Clear();
        Compact();
    }

    /// <summary>Which engine hooks a script type overrides, so only those get called.</summary>
    private readonly record struct HookTable(bool Update, bool LateUpdate, bool FixedUpdate, bool OnGui)
    {
        private static readonly Dictionary<Type, HookTable> Cache = new();

        public static HookTable For(Type t)
        {
            lock (Cache)
            {
                if (!Cache.TryGetValue(t, out var h))
                {
                    h = new HookTable(Overrides(t, "Update"), Overrides(t, "LateUpdate"), Overrides(t, "FixedUpdate"), Overrides(t, "OnGUI"));
                    Cache[t] = h;
                }
                return h;
            }
        }

        private static bool Overrides(Type t, string name)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null,
                name == "OnGUI" ? new[] { typeof(Gui) } : Type.EmptyTypes, null);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
    }
}
