using System.Runtime.ExceptionServices;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Opening the window takes over a tenth of a second, most of it the GL driver's own start; making
/// the engine (the log, the stored progress and settings), reading the first scene's file (compiling
/// the home screen's templates, reading its sprites and animators) and the first build of a scene
/// (loading and compiling the code of its components) take about as long again. So they run on a
/// thread of their own while the main thread opens the window:
/// <list type="number">
/// <item>the engine is made, and the scene's file read into its resource cache;</item>
/// <item>if the window is not up yet, the scene is built once in a scratch engine of its own (no
/// store, no log, no network, no notifications) that reads through that cache, and dropped.</item>
/// </list>
/// The game's scene is then built on the main thread from what was read, as before: the same objects
/// in the same order, the same log lines. Nothing else touches the engine until <see cref="Wait"/>
/// has returned it.
/// </summary>
internal sealed class SceneHeadStart
{
    private readonly Thread _thread;
    private Engine? _engine;
    private ExceptionDispatchInfo? _failure;
    private volatile bool _windowUp;

    private SceneHeadStart(Func<Engine> createEngine, string scene)
    {
        _thread = new Thread(() => Run(createEngine, scene)) { IsBackground = true, Name = "Scene head start" };
        _thread.Start();
    }

    public static SceneHeadStart Begin(Func<Engine> createEngine, string scene) => new(createEngine, scene);

    /// <summary>
    /// The engine, current on the calling thread and from then on that thread's alone; what stopped its
    /// making is thrown here, as if it had been made here. A scratch build not begun yet is left out.
    /// </summary>
    public Engine Wait()
    {
        _windowUp = true;
        _thread.Join();
        _failure?.Throw();
        _engine!.MakeCurrent();
        return _engine;
    }

    private void Run(Func<Engine> createEngine, string scene)
    {
        try
        {
            _engine = createEngine();
        }
        catch (Exception e)
        {
            _failure = ExceptionDispatchInfo.Capture(e);
            return;
        }
        try
        {
            // A missing or damaged file is the scene loader's to report, when it loads the scene.
            if (_engine.Resources.LoadScene(scene, out _) != null && !_windowUp)
            {
                Rehearse(_engine, scene);
            }
        }
        catch (Exception)
        {
            // Whatever failed fails again when the scene loader loads the scene, and is reported there
            // as before; on this thread it would end the process.
        }
    }

    /// <summary>Builds the scene in a scratch engine that nothing outside it hears of: only the code it ran stays loaded.</summary>
    private static void Rehearse(Engine live, string scene)
    {
        var scratch = new Engine(new EngineOptions
        {
            ContentRoot = live.Resources.ContentRoot,
            SharedResources = live.Resources,
            LogToConsole = false,
            // No promotion server: nothing leaves the machine for a scene that is thrown away.
            ConfigOverrides = new Dictionary<string, string>(StringComparer.Ordinal) { [Game.Frontend.ServicesConfig.PromoServerKey] = string.Empty },
        });
        scratch.Scenes.LoadSceneNow(scene);
    }
}
