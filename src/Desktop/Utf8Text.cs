using System.Text;

namespace MarblePeakRun.Desktop;

/// <summary>
/// A zero-terminated UTF-8 copy of a text to hand to the drawing library, written into one buffer
/// this keeps: a text that changes (a countdown, a new sign) costs an encoding of a few bytes, not
/// an allocation. The copy holds until the next call.
/// </summary>
internal sealed class Utf8Text
{
    private byte[] _buffer = new byte[256];

    public ReadOnlySpan<byte> Get(string text)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_buffer.Length < most)
        {
            _buffer = new byte[Math.Max(most, _buffer.Length * 2)];
        }
        int n = Encoding.UTF8.GetBytes(text, _buffer);
        _buffer[n] = 0;
        return _buffer.AsSpan(0, n + 1);
    }
}
