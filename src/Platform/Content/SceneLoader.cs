using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Content;

/// <summary>
/// Loads scenes by name at the end of the frame: a scene registered by code, else content/scenes/&lt;name&gt;.json.
/// Root objects marked to survive stay, with their children. Several requests in one frame: the last one wins. A scene that is
/// missing or damaged is logged as one line and the current scene stays, so the game goes on.
/// </summary>
public sealed class SceneLoader
{
    private readonly Engine _engine;
    private readonly Dictionary<string, Action<Engine>> _codeScenes = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneLoader(Engine engine)
    {
        _engine = engine;
    }

    public string ActiveSceneName { get; private set; } = string.Empty;

    /// <summary>Incremented by every load, so hosts and tests can see a new scene.</summary>
    public int LoadCount { get; private set; }

    public bool IsLoadPending => _pending != null;

    /// <summary>
    /// A scene could not be loaded (no such scene, or a damaged file), whether the host asked for it or
    /// the game did: the scene's name and the one line that was logged. The current scene stays.
    /// </summary>
    public event Action<string, string>? LoadFailed;

    /// <summary>Registers a scene built by code (tests); it wins over a scene file of the same name.</summary>
    public void RegisterCodeScene(string name, Action<Engine> build) => _codeScenes[name] = build;

    /// <summary>Asks for a scene change; it happens at the end of the current frame. A later request in the same frame replaces it.</summary>
    public void LoadScene(string name) => _pending = name;

    /// <summary>
    /// Raised with the scene's name after the old scene is gone and before any object of the new one
    /// is made (a recorder starts a new attempt here, before the scene reads the store or the dice).
    /// </summary>
    public event Action<string>? SceneBuilding;

    /// <summary>
    /// Loads a scene now (hosts at start-up, tests). Returns false, with one log line, when the scene
    /// cannot be read; the objects of the current scene are then left as they are.
    /// </summary>
    public bool LoadSceneNow(string name)
    {
        _engine.MakeCurrent();
        _pending = null;
        _codeScenes.TryGetValue(name, out var build);
        SceneDefinition? scene = null;
        if (build == null)
        {
            scene = _engine.Resources.LoadScene(name, out string? error);
            if (scene == null)
            {
                _engine.Log.Error(error!);
                LoadFailed?.Invoke(name, error!);
                return false;
            }
        }

        _engine.DestroySceneObjects();
        // Objects the old scene makes while it is torn down (an effect spawned in a destroy step)
        // belong to it too; a few rounds, so a chain of such objects cannot keep the load going.
        for (int round = 0; round < 4 && _engine.Roots().Any(static o => !o.SurvivesSceneChange); round++)
        {
            _engine.DestroySceneObjects();
        }
        // Requests made by the old scene while it was torn down are about a scene that is gone.
        _pending = null;
        ActiveSceneName = name;
        LoadCount++;
        // A scene's physics steps fall on the same frames however long the game ran before it,
        // so a level plays the same whether it was opened first or after others.
        _engine.ResetPhysicsClock();
        SceneBuilding?.Invoke(name);
        _engine.BeginBatch();
        try
        {
            if (build != null)
            {
                build(_engine);
            }
            else
            {
                scene!.Build(_engine);
            }
        }
        catch (Exception e)
        {
            // Game constructors and setters are guarded one by one; this is the last line of defence.
            _engine.ReportException(e, null);
        }
        finally
        {
            _engine.EndBatch();
        }
        return true;
    }

    internal void ApplyPendingLoad()
    {
        if (_pending != null)
        {
            LoadSceneNow(_pending);
        }
    }
}
