/*
 * Builds a whole WAV in memory, a 44-byte header followed by two little-endian bytes per sample.
 */
namespace MarblePeakRun.Tools.SoundGen;

/// <summary>Writes 16-bit PCM mono RIFF/WAVE files.</summary>
public static class WavWriter
{
    public static byte[] Encode(float[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            int dataBytes = samples.Length * 2;
            w.Write("RIFF"u8);
            // Counts the bytes after this field: 36 of header plus the data, so 100 samples give
            // 236.
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write((short)1); // mono
            w.Write(rate);
            w.Write(rate * 2);
            w.Write((short)2);
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(dataBytes);
            foreach (float s in samples)
            {
                // Without the clamp, 1.5 would scale past the short range; ±1 maps to ±32767.
                float c = Math.Clamp(s, -1f, 1f);
                w.Write((short)Math.Round(c * 32767f));
            }
        }
        // ToArray still works after the writer has closed the stream.
        return ms.ToArray();
    }
}
