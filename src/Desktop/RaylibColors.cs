/*
 * Converts engine colours to Raylib's byte channels, rounding then clamping: 0.5 becomes 128, and
 * 1.2 is held at 255.
 */
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Desktop;

internal static class RaylibColors
{
    public static Raylib_cs.Color ToRaylib(this Color c) => new(
        (byte)Math.Clamp(MathF.Round(c.R * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.G * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.B * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.A * 255f), 0f, 255f));
}
