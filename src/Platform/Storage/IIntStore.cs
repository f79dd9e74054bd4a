namespace MarblePeakRun.Platform.Storage;

/// <summary>The stored progress: 32-bit integers under case-sensitive string keys. Never throws.</summary>
public interface IIntStore
{
    /// <summary>The stored value, or 0 for a key never written.</summary>
    int GetInt(string key);

    /// <summary>Stores the value at once; it survives a crash from the moment this returns.</summary>
    void SetInt(string key, int value);

    bool HasKey(string key);

    /// <summary>Every key and value held, for reports; empty for a store that cannot list them.</summary>
    IReadOnlyDictionary<string, int> Values => EmptyValues;

    private static readonly IReadOnlyDictionary<string, int> EmptyValues = new Dictionary<string, int>();
}
