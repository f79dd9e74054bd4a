using System.Text;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Zero-terminated UTF-8 copies of the texts drawn each frame, so unchanged labels cost a lookup
/// rather than an encoding and an allocation every frame.
/// </summary>
internal sealed class Utf8TextCache
{
    private const int Capacity = 1024;
    private readonly Dictionary<string, byte[]> _bytes = new(StringComparer.Ordinal);

    public byte[] Get(string text)
    {
        if (_bytes.TryGetValue(text, out var b))
        {
            return b;
        }
        if (_bytes.Count >= Capacity)
        {
            // Texts that change every frame (a countdown) would otherwise grow the cache forever.
            _bytes.Clear();
        }
        b = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, 0, text.Length, b, 0);
        _bytes[text] = b;
        return b;
    }
}
