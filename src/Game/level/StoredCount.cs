using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// Arithmetic on the counts that stored progress keeps (coins, hearts, visits). The store holds
/// 32-bit values and a damaged or generous balance can sit at either end of that range: a plain
/// addition would turn the largest balance into the most negative one, so every change stops at
/// the ends instead.
/// </summary>
public static class StoredCount
{
    /// <summary><paramref name="value"/>, held at the ends of the 32-bit range.</summary>
    public static int Clamp(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    /// <summary><paramref name="count"/> + <paramref name="amount"/>, held at the ends of the 32-bit range.</summary>
    public static int Add(int count, int amount) => Clamp((long)count + amount);

    /// <summary><paramref name="count"/> − <paramref name="amount"/>, held at the ends of the 32-bit range.</summary>
    public static int Subtract(int count, int amount) => Clamp((long)count - amount);

    /// <summary>Adds to a stored key (a key never written counts as 0) and returns what was stored.</summary>
    public static int AddTo(IIntStore store, string key, int amount)
    {
        int value = Add(store.GetInt(key), amount);
        store.SetInt(key, value);
        return value;
    }
}
