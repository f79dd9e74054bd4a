using System.Globalization;

namespace MarblePeakRun.Tools.ArtGen;

/// <summary>One straight-alpha 8-bit colour.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba Clear = new(0, 0, 0, 0);

    public bool IsClear => A == 0;

    public static Rgba Hex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => byte.Parse(h.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(P(0), P(2), P(4), h.Length >= 8 ? P(6) : (byte)255);
    }

    /// <summary>Linear mix towards <paramref name="other"/>; t = 0 keeps this colour.</summary>
    public Rgba Mix(Rgba other, double t)
    {
        static byte L(byte a, byte b, double t) => (byte)Math.Clamp((int)Math.Round(a + ((b - a) * t)), 0, 255);
        return new Rgba(L(R, other.R, t), L(G, other.G, t), L(B, other.B, t), L(A, other.A, t));
    }

    /// <summary>Darker with a slight shift to purple, which reads better in pixel art than plain black mixing.</summary>
    public Rgba Shade(double t) => Mix(new Rgba(24, 14, 48), t);

    /// <summary>Lighter with a slight warm shift.</summary>
    public Rgba Light(double t) => Mix(new Rgba(255, 250, 228), t);

    public Rgba WithAlpha(byte a) => new(R, G, B, a);
}
