using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.Content;

/// <summary>Loads scenes by name at the end of the frame; objects marked to survive stay.</summary>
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

    /// <summary>Registers a scene built by code (tests); content scenes come from content/scenes.</summary>
    public void RegisterCodeScene(string name, Action<Engine> build) => _codeScenes[name] = build;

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
                _engine.Log.Error($"Scene not found: {name}");
            }
        }
        finally
        {
            _engine.EndBatch();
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
