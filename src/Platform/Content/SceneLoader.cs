using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Content;

/// <summary>
/// Loads scenes by name at the end of the frame: a scene registered by code, else content/scenes/&lt;name&gt;.json.
/// Objects marked to survive stay; a missing or damaged scene file is logged and leaves an empty scene.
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

    /// <summary>Registers a scene built by code (tests); it wins over a scene file of the same name.</summary>
    public void RegisterCodeScene(string name, Action<Engine> build) => _codeScenes[name] = build;

    /// <summary>True when a scene of that name was registered by code.</summary>
    public bool HasCodeScene(string name) => _codeScenes.ContainsKey(name);

    /// <summary>Asks for a scene change; it happens at the end of the current frame.</summary>
    public void LoadScene(string name) => _pending = name;

    /// <summary>Loads a scene now (hosts at start-up, tests).</summary>
    public void LoadSceneNow(string name)
    {
        _pending = null;
        _engine.DestroySceneObjects();
        ActiveSceneName = name;
        LoadCount++;
        _engine.BeginBatch();
        try
        {
            if (_codeScenes.TryGetValue(name, out var build))
            {
                build(_engine);
            }
            else
            {
                var scene = _engine.Resources.LoadScene(name, out string? error);
                if (scene == null)
                {
                    // The game goes on in an empty scene; the line says which file and field are at fault.
                    _engine.Log.Error(error!);
                }
                else
                {
                    BuildFromFile(scene);
                }
            }
        }
        finally
        {
            _engine.EndBatch();
        }
    }

    private void BuildFromFile(SceneDefinition scene)
    {
        try
        {
            scene.Build(_engine);
        }
        catch (Exception e)
        {
            // Game constructors and setters are guarded one by one; this is the last line of defence.
            _engine.ReportException(e, null);
        }
    }

    internal void ApplyPendingLoad()
    {
        if (_pending != null)
        {
            LoadSceneNow(_pending);
        }
    }
}
