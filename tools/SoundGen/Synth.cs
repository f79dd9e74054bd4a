namespace MarblePeakRun.Tools.SoundGen;

/// <summary>Wave shapes of the little chip synthesiser.</summary>
public enum Wave
{
    Square,
    Pulse25,
    Triangle,
    Saw,
    Noise,
    Sine,
}

/// <summary>
/// A mono mix buffer at 22050 Hz. Voices are added with a pitch glide, a volume envelope and an
/// optional vibrato; everything is computed from the sample index, so the output never changes.
/// </summary>
public sealed class Synth
{
    public const int Rate = 22050;

    private readonly float[] _mix;

    public Synth(double seconds)
    {
        _mix = new float[(int)Math.Ceiling(seconds * Rate)];
    }

    public int Length => _mix.Length;

    public float[] Samples => _mix;

    /// <summary>
    /// Adds one voice from <paramref name="start"/> for <paramref name="duration"/> seconds; pitch
    /// glides exponentially from <paramref name="f0"/> to <paramref name="f1"/>. Attack and release in seconds.
    /// </summary>
    public void Tone(double start, double duration, Wave wave, double f0, double f1, double volume,
        double attack = 0.005, double release = 0.05, double vibratoHz = 0, double vibratoDepth = 0, int seed = 1, double decay = 0)
    {
        int s0 = (int)(start * Rate);
        int n = (int)(duration * Rate);
        double phase = 0;
        uint noise = (uint)(0x9E3779B9u ^ (uint)seed);
        double noiseValue = 0;
        double noisePhase = 0;
        for (int i = 0; i < n; i++)
        {
            int at = s0 + i;
            if (at < 0 || at >= _mix.Length)
            {
                continue;
            }
            double t = i / (double)Rate;
            double k = n <= 1 ? 0 : i / (double)(n - 1);
            double f = f0 * Math.Pow(f1 / f0, k);
            if (vibratoDepth > 0)
            {
                f *= 1 + (vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t));
            }
            phase += f / Rate;
            phase -= Math.Floor(phase);
            double v;
            switch (wave)
            {
                case Wave.Square:
                    v = phase < 0.5 ? 1 : -1;
                    break;
                case Wave.Pulse25:
                    v = phase < 0.25 ? 1 : -1;
                    break;
                case Wave.Triangle:
                    v = (4 * Math.Abs(phase - 0.5)) - 1;
                    break;
                case Wave.Saw:
                    v = (2 * phase) - 1;
                    break;
                case Wave.Sine:
                    v = Math.Sin(2 * Math.PI * phase);
                    break;
                default:
                    // Sample-and-hold noise whose rate follows the pitch: low pitch rumbles, high hisses.
                    noisePhase += f / Rate;
                    if (noisePhase >= 1)
                    {
                        noisePhase -= Math.Floor(noisePhase);
                        noise ^= noise << 13;
                        noise ^= noise >> 17;
                        noise ^= noise << 5;
                        noiseValue = ((noise & 0xFFFF) / 32767.5) - 1;
                    }
                    v = noiseValue;
                    break;
            }
            // An exponential fall after the attack: plucked and struck sounds rather than organ tones.
            double env = decay > 0 && t > attack ? Math.Exp(-(t - attack) / decay) : 1;
            double tEnd = duration - t;
            if (t < attack)
            {
                env = t / attack;
            }
            if (tEnd < release)
            {
                env = Math.Min(env, Math.Max(0, tEnd / release));
            }
            _mix[at] += (float)(v * env * volume);
        }
    }

    /// <summary>A one-pole low-pass over the whole mix: takes the fizz off square waves and noise.</summary>
    public void LowPass(double cutoffHz)
    {
        double a = 1 - Math.Exp(-2 * Math.PI * cutoffHz / Rate);
        double y = 0;
        for (int i = 0; i < _mix.Length; i++)
        {
            y += a * (_mix[i] - y);
            _mix[i] = (float)y;
        }
    }

    /// <summary>Loudest sample and root-mean-square level, as fractions of full scale.</summary>
    public (double Peak, double Rms) Measure()
    {
        double peak = 0, sum = 0;
        foreach (float v in _mix)
        {
            peak = Math.Max(peak, Math.Abs(v));
            sum += (double)v * v;
        }
        return (peak, _mix.Length == 0 ? 0 : Math.Sqrt(sum / _mix.Length));
    }

    /// <summary>
    /// Brings the mix to an RMS level under a peak ceiling. A short, punchy sound has peaks far over
    /// its body, so plain scaling stops at the ceiling long before the level: here the gain is found
    /// that, with a limiter holding every peak at the ceiling, gives the level. The limiter looks a
    /// little ahead, so a peak is met by an already lowered gain (no clipped edge), and lets go over
    /// tens of milliseconds, so the body between the peaks keeps its shape.
    /// </summary>
    public void LevelRms(double rms, double ceiling)
    {
        var source = (float[])_mix.Clone();
        var envelope = PeakEnvelope(source);
        double low = 0, high = 64;
        for (int i = 0; i < 60; i++)
        {
            double mid = (low + high) / 2;
            if (LimitedRms(source, envelope, mid, ceiling) < rms)
            {
                low = mid;
            }
            else
            {
                high = mid;
            }
        }
        for (int i = 0; i < _mix.Length; i++)
        {
            _mix[i] = (float)Limited(source[i], envelope[i], high, ceiling);
        }
    }

    private const double LookAheadSeconds = 0.002;
    private const double LimiterReleaseSeconds = 0.04;

    // The loudest sample within the look-ahead, held and let go slowly: never under the sample itself.
    private static double[] PeakEnvelope(float[] x)
    {
        int ahead = (int)(Rate * LookAheadSeconds);
        double fall = Math.Exp(-1.0 / (Rate * LimiterReleaseSeconds));
        var env = new double[x.Length];
        double held = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double peak = 0;
            for (int j = i; j < Math.Min(x.Length, i + ahead + 1); j++)
            {
                peak = Math.Max(peak, Math.Abs(x[j]));
            }
            held = Math.Max(peak, held * fall);
            env[i] = held;
        }
        return env;
    }

    // Per sample the gain, cut where the envelope would pass the ceiling; rises with the gain, so the level can be searched.
    private static double Limited(float x, double envelope, double gain, double ceiling) =>
        envelope <= 0 ? 0 : x * Math.Min(gain, ceiling / envelope);

    private static double LimitedRms(float[] x, double[] envelope, double gain, double ceiling)
    {
        double sum = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = Limited(x[i], envelope[i], gain, ceiling);
            sum += v * v;
        }
        return x.Length == 0 ? 0 : Math.Sqrt(sum / x.Length);
    }

    /// <summary>A note of the equal-tempered scale: 69 is A4 (440 Hz).</summary>
    public static double Midi(int note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Scales the mix so its loudest sample sits at <paramref name="peak"/> of full range.</summary>
    public void Normalise(double peak = 0.85)
    {
        float max = 0;
        foreach (float s in _mix)
        {
            max = Math.Max(max, Math.Abs(s));
        }
        if (max <= 0)
        {
            return;
        }
        float g = (float)(peak / max);
        for (int i = 0; i < _mix.Length; i++)
        {
            _mix[i] *= g;
        }
    }
}
