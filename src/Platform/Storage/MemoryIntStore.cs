/*
 * Keeps the integers in one dictionary with ordinal comparison, so keys that differ only in case
 * stay apart, and nothing outlives the object.
 */
namespace MarblePeakRun.Platform.Storage;

/// <summary>A store that lives in memory only (tests, tools).</summary>
public sealed class MemoryIntStore : IIntStore
{
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);

    public int GetInt(string key) => _values.TryGetValue(key, out int v) ? v : 0;

    public void SetInt(string key, int value) => _values[key] = value;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// The live dictionary, not a copy: later writes show through it.
    /// </summary>
    public IReadOnlyDictionary<string, int> Values => _values;
}
