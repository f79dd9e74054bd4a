namespace MarblePeakRun.Tests.Content;

/// <summary>
/// The shipped sounds measured as the sound tool prints them: music long enough not to wear on the
/// ear, effects shaped and mixed near the music's loudness rather than far over it.
/// </summary>
public class SoundLevelTests
{
    private static readonly string[] MusicClips = ["mainMusicMfx", "bonusMusicMfx"];

    /// <summary>An effect may be this much louder (RMS) than the quieter music track, in dB.</summary>
    private const double MaxEffectOverMusicDb = 10.0;

    /// <summary>The level every effect is mixed to (RMS of full scale), and how far one may miss it.</summary>
    private const double EffectRms = 0.27;
    private const double EffectRmsSlack = 0.01;

    /// <summary>No effect's peak goes past this: room left under full scale.</summary>
    private const double EffectPeak = 0.85;

    private static float[] Samples(string clip)
    {
        var bytes = File.ReadAllBytes(Path.Combine(ShippedContent.Root, "sounds", clip + ".wav"));
        int n = (bytes.Length - 44) / 2;
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            samples[i] = BitConverter.ToInt16(bytes, 44 + (2 * i)) / 32768f;
        }
        return samples;
    }

    private static (double Seconds, double Peak, double Rms) Measure(string clip)
    {
        var s = Samples(clip);
        double peak = 0, sum = 0;
        foreach (float v in s)
        {
            peak = Math.Max(peak, Math.Abs(v));
            sum += (double)v * v;
        }
        return (s.Length / 22050.0, peak, Math.Sqrt(sum / s.Length));
    }

    public static TheoryData<string> Effects()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(ShippedContent.Root, "sounds"), "*.wav").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(f);
            if (!MusicClips.Contains(name))
            {
                data.Add(name);
            }
        }
        return data;
    }

    [Theory]
    [InlineData("mainMusicMfx")]
    [InlineData("bonusMusicMfx")]
    public void MusicPlaysAMinuteBeforeItRepeatsAndLoopsWithoutAClick(string clip)
    {
        var (seconds, peak, rms) = Measure(clip);
        Assert.InRange(seconds, 60.0, 120.0);
        Assert.InRange(peak, 0.3, 0.95);
        Assert.InRange(rms, 0.05, 0.3);
        var s = Samples(clip);
        // The last sample runs into the first: nothing is cut off at the loop point.
        Assert.True(Math.Abs(s[^1] - s[0]) < 0.05, $"{clip} jumps by {Math.Abs(s[^1] - s[0]):0.000} at the loop");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void AnEffectIsShortUnclippedAndNearTheMusicsLoudness(string clip)
    {
        var (seconds, peak, rms) = Measure(clip);
        Assert.InRange(seconds, 0.05, 3.0);
        Assert.InRange(peak, 0.1, 0.9);
        double quietestMusic = MusicClips.Min(m => Measure(m).Rms);
        double overMusic = 20 * Math.Log10(rms / quietestMusic);
        Assert.True(overMusic <= MaxEffectOverMusicDb, $"{clip} is {overMusic:0.0} dB over the music");
        Assert.True(overMusic >= -10.0, $"{clip} is {-overMusic:0.0} dB under the music");
    }

    /// <summary>One loudness for every effect: a stomp or a block knock as loud as a coin, none lost under the others.</summary>
    [Theory]
    [MemberData(nameof(Effects))]
    public void EveryEffectIsMixedToTheSameLevel(string clip)
    {
        var (_, peak, rms) = Measure(clip);
        Assert.True(Math.Abs(rms - EffectRms) <= EffectRmsSlack, $"{clip} has an RMS of {rms:0.000}, not {EffectRms:0.00}");
        Assert.True(peak <= EffectPeak + 0.001, $"{clip} peaks at {peak:0.000}");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void AnEffectFadesOutInsteadOfStoppingDead(string clip)
    {
        // A bare gated square wave ends at full level; a shaped one has died away by its last few milliseconds.
        var s = Samples(clip);
        int tail = 22050 / 100;
        double end = 0, whole = 0;
        for (int i = 0; i < s.Length; i++)
        {
            whole = Math.Max(whole, Math.Abs(s[i]));
            if (i >= s.Length - tail)
            {
                end = Math.Max(end, Math.Abs(s[i]));
            }
        }
        Assert.True(end < 0.25 * whole, $"{clip} still at {end / whole:P0} of its peak in its last 10 ms");
    }
}
