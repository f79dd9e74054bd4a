namespace MarblePeakRun.Tools.SoundGen;

/// <summary>
/// The looping music tracks, written as note strings over a fixed beat. Every note ends inside the
/// loop, so the last sample runs straight into the first.
/// </summary>
public static class Music
{
    public static IReadOnlyList<(string Name, Synth Sound)> All() =>
    [
        ("mainMusicMfx", MainTheme()),
        ("bonusMusicMfx", BonusTheme()),
    ];

    /// <summary>
    /// One voice from a pattern: each entry is a MIDI note (0 = rest) lasting one step; a negative
    /// entry holds the previous note one more step.
    /// </summary>
    private static void Voice(Synth s, int[] steps, double stepSeconds, Wave wave, double volume, int transpose = 0, double gate = 0.85)
    {
        for (int i = 0; i < steps.Length; i++)
        {
            int note = steps[i];
            if (note <= 0)
            {
                continue;
            }
            int len = 1;
            while (i + len < steps.Length && steps[i + len] < 0)
            {
                len++;
            }
            double d = len * stepSeconds * gate;
            double f = Synth.Midi(note + transpose);
            s.Tone(i * stepSeconds, d, wave, f, f, volume, attack: 0.004, release: Math.Min(0.06, d * 0.4), vibratoHz: len > 2 ? 5.5 : 0, vibratoDepth: len > 2 ? 0.006 : 0);
        }
    }

    private static void Drums(Synth s, string pattern, double stepSeconds, int bars)
    {
        for (int b = 0; b < bars; b++)
        {
            for (int i = 0; i < pattern.Length; i++)
            {
                double t = ((b * pattern.Length) + i) * stepSeconds;
                switch (pattern[i])
                {
                    case 'k':
                        s.Tone(t, 0.1, Wave.Sine, 150, 45, 0.6, attack: 0.001, release: 0.05);
                        break;
                    case 's':
                        s.Tone(t, 0.09, Wave.Noise, 7000, 3000, 0.25, attack: 0.001, release: 0.06, seed: i + 3);
                        break;
                    case 'h':
                        s.Tone(t, 0.03, Wave.Noise, 11000, 11000, 0.08, attack: 0.001, release: 0.02, seed: i + 9);
                        break;
                }
            }
        }
    }

    private static int[] Repeat(int times, params int[][] parts)
    {
        var list = new List<int>();
        for (int r = 0; r < times; r++)
        {
            foreach (var p in parts)
            {
                list.AddRange(p);
            }
        }
        return list.ToArray();
    }

    /// <summary>Bright, bouncy C major tune: 8 bars of 16 steps at 150 beats a minute.</summary>
    private static Synth MainTheme()
    {
        const double step = 60.0 / 150 / 4;
        const int bars = 8;
        var s = new Synth(bars * 16 * step);
        int H = -1;
        int[] melody =
        [
            76, H, 79, H, 84, H, 83, 81, 79, H, 76, H, 72, H, 74, 76,
            77, H, 76, 74, 72, H, 74, H, 76, H, H, H, 0, 0, 72, 74,
            76, H, 79, H, 84, H, 86, 84, 83, H, 79, H, 81, H, 83, H,
            84, H, 83, 81, 79, H, 77, 76, 74, H, H, H, 0, 0, 0, 0,
            72, 0, 72, 74, 76, 0, 72, 0, 79, H, 77, 76, 74, H, 72, H,
            71, 0, 71, 72, 74, 0, 71, 0, 77, H, 76, 74, 72, H, 71, H,
            72, 0, 76, 0, 79, 0, 84, H, 83, 81, 79, 77, 76, 74, 72, 71,
            72, H, H, H, 67, H, 71, H, 72, H, H, H, 0, 0, 0, 0,
        ];
        int[] bass = Repeat(1,
            [48, 0, 55, 0, 48, 0, 55, 0, 45, 0, 52, 0, 45, 0, 52, 0],
            [41, 0, 48, 0, 41, 0, 48, 0, 43, 0, 50, 0, 43, 0, 47, 0],
            [48, 0, 55, 0, 48, 0, 55, 0, 45, 0, 52, 0, 45, 0, 52, 0],
            [41, 0, 48, 0, 43, 0, 50, 0, 48, 0, 43, 0, 48, 0, 0, 0],
            [48, 0, 55, 0, 48, 0, 55, 0, 53, 0, 48, 0, 53, 0, 48, 0],
            [43, 0, 50, 0, 43, 0, 50, 0, 48, 0, 55, 0, 43, 0, 50, 0],
            [48, 0, 55, 0, 45, 0, 52, 0, 41, 0, 48, 0, 43, 0, 50, 0],
            [48, 0, 43, 0, 48, 0, 43, 0, 48, 0, 55, 0, 48, 0, 0, 0]);
        Voice(s, melody, step, Wave.Square, 0.22);
        Voice(s, melody, step, Wave.Pulse25, 0.07, transpose: 12, gate: 0.5);
        Voice(s, bass, step, Wave.Triangle, 0.45, gate: 0.9);
        Drums(s, "k.h.s.h.k.k.s.h.", step, bars);
        s.Normalise(0.7);
        return s;
    }

    /// <summary>Quicker minor-key tune for bonus rooms: 4 bars of 16 steps, played twice, at 170 beats a minute.</summary>
    private static Synth BonusTheme()
    {
        const double step = 60.0 / 170 / 4;
        const int bars = 8;
        var s = new Synth(bars * 16 * step);
        int H = -1;
        int[] phrase =
        [
            69, 0, 72, 0, 76, 0, 72, 0, 74, 0, 77, 0, 81, H, 0, 0,
            79, 0, 76, 0, 72, 0, 76, 0, 74, H, 71, H, 67, H, 0, 0,
            69, 0, 72, 0, 76, 0, 79, 0, 81, 0, 79, 0, 77, 0, 76, 0,
            74, 0, 76, 0, 72, 0, 71, 0, 69, H, H, H, 0, 0, 0, 0,
        ];
        int[] bassPhrase =
        [
            45, 45, 57, 45, 45, 45, 57, 45, 50, 50, 62, 50, 50, 50, 62, 50,
            43, 43, 55, 43, 43, 43, 55, 43, 52, 52, 64, 52, 52, 52, 64, 52,
            45, 45, 57, 45, 48, 48, 60, 48, 50, 50, 62, 50, 53, 53, 65, 53,
            52, 52, 64, 52, 52, 52, 64, 52, 45, 45, 57, 45, 45, 0, 0, 0,
        ];
        Voice(s, Repeat(2, phrase), step, Wave.Pulse25, 0.2);
        Voice(s, Repeat(2, phrase), step, Wave.Square, 0.06, transpose: -12, gate: 0.6);
        Voice(s, Repeat(2, bassPhrase), step, Wave.Triangle, 0.4, gate: 0.6);
        Drums(s, "k.hhs.hhk.khs.hh", step, bars);
        s.Normalise(0.7);
        return s;
    }
}
