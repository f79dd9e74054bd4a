using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Session;

/// <summary>
/// A store seen through fixed values: the listed keys read as given, the rest from the store below.
/// Writes stay in memory, so a recorded run's settings never replace the player's own.
/// </summary>
public sealed class OverlayIntStore : IIntStore
{
    private readonly IIntStore _below;
    private readonly MemoryIntStore _top = new();

    public OverlayIntStore(IIntStore below, IEnumerable<KeyValuePair<string, int>> values)
    {
        _below = below;
        foreach (var (k, v) in values)
        {
            _top.SetInt(k, v);
        }
    }

    public int GetInt(string key) => _top.HasKey(key) ? _top.GetInt(key) : _below.GetInt(key);

    public void SetInt(string key, int value) => _top.SetInt(key, value);

    public bool HasKey(string key) => _top.HasKey(key) || _below.HasKey(key);
}
