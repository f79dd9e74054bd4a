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

    private static void Drums(Synth s, string pattern, double stepSeconds, int bars, int firstBar = 0)
    {
        for (int b = firstBar; b < firstBar + bars; b++)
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
                    case 'o':
                        // An open hat: the same hiss left ringing.
                        s.Tone(t, 0.12, Wave.Noise, 10000, 9000, 0.07, attack: 0.001, release: 0.08, seed: i + 17, decay: 0.05);
                        break;
                    case 't':
                        s.Tone(t, 0.14, Wave.Sine, 220, 110, 0.45, attack: 0.001, release: 0.06, decay: 0.06);
                        break;
                }
            }
        }
    }

    private static int[] Concat(params int[][] parts) => parts.SelectMany(p => p).ToArray();

    private static int[] Rest(int bars) => new int[bars * 16];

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

    /// <summary>
    /// Bright, bouncy C major tune at 150 beats a minute, 40 bars (64 s) before it repeats:
    /// A (the theme), A again with a high echo and busier drums, B (a second tune over F, G, Em, Am),
    /// A, and C (a lighter bridge with the B tune low under an arpeggio) that leads back to the top.
    /// </summary>
    private static Synth MainTheme()
    {
        const double step = 60.0 / 150 / 4;
        const int sectionBars = 8;
        int H = -1;
        int[] themeA =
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
        int[] bassA = Repeat(1,
            [48, 0, 55, 0, 48, 0, 55, 0, 45, 0, 52, 0, 45, 0, 52, 0],
            [41, 0, 48, 0, 41, 0, 48, 0, 43, 0, 50, 0, 43, 0, 47, 0],
            [48, 0, 55, 0, 48, 0, 55, 0, 45, 0, 52, 0, 45, 0, 52, 0],
            [41, 0, 48, 0, 43, 0, 50, 0, 48, 0, 43, 0, 48, 0, 0, 0],
            [48, 0, 55, 0, 48, 0, 55, 0, 53, 0, 48, 0, 53, 0, 48, 0],
            [43, 0, 50, 0, 43, 0, 50, 0, 48, 0, 55, 0, 43, 0, 50, 0],
            [48, 0, 55, 0, 45, 0, 52, 0, 41, 0, 48, 0, 43, 0, 50, 0],
            [48, 0, 43, 0, 48, 0, 43, 0, 48, 0, 55, 0, 48, 0, 0, 0]);
        int[] themeB =
        [
            77, H, 76, H, 74, H, 72, H, 69, H, 72, H, 77, H, H, H,
            79, H, 77, H, 76, H, 74, H, 71, H, 74, H, 79, H, H, H,
            76, H, 79, H, 83, H, 79, H, 76, H, 74, H, 71, H, H, H,
            72, H, 76, H, 81, H, H, H, 79, H, 76, H, 72, H, 0, 0,
            77, 0, 77, 79, 81, H, 77, H, 72, H, 74, H, 77, H, H, H,
            79, 0, 79, 81, 83, H, 79, H, 74, H, 76, H, 79, H, H, H,
            84, H, 83, H, 81, H, 79, H, 77, H, 76, H, 74, H, 72, H,
            71, H, 72, H, 74, H, 79, H, 76, H, H, H, 0, 0, 0, 0,
        ];
        int[] roots = [41, 43, 40, 45, 41, 43, 48, 43];
        var bassB = new List<int>();
        var arpeggio = new List<int>();
        foreach (int r in roots)
        {
            bassB.AddRange([r, 0, r + 7, 0, r + 12, 0, r + 7, 0, r, 0, r + 7, 0, r + 12, 0, r + 7, r + 5]);
            int third = r is 40 or 45 ? 3 : 4;
            for (int k = 0; k < 4; k++)
            {
                arpeggio.AddRange([r + 24, r + 24 + third, r + 31, r + 24 + third]);
            }
        }

        int[] melody = Concat(themeA, themeA, themeB, themeA, Rest(sectionBars));
        int[] echo = Concat(Rest(sectionBars), themeA, Rest(sectionBars * 3));
        int[] low = Concat(Rest(sectionBars * 4), themeB);
        int[] arp = Concat(Rest(sectionBars * 2), arpeggio.ToArray(), Rest(sectionBars), arpeggio.ToArray());
        int[] bass = Concat(bassA, bassA, bassB.ToArray(), bassA, bassB.ToArray());

        var s = new Synth(5 * sectionBars * 16 * step);
        Voice(s, melody, step, Wave.Square, 0.2);
        Voice(s, echo, step, Wave.Pulse25, 0.08, transpose: 12, gate: 0.5);
        Voice(s, low, step, Wave.Triangle, 0.3, transpose: -12, gate: 0.95);
        Voice(s, arp, step, Wave.Pulse25, 0.06, gate: 0.5);
        Voice(s, bass, step, Wave.Triangle, 0.45, gate: 0.9);
        Drums(s, "k.h.s.h.k.k.s.h.", step, sectionBars, 0);
        Drums(s, "k.hhs.hok.khs.ho", step, sectionBars, sectionBars);
        Drums(s, "k.h.s.hhk.h.s.ht", step, sectionBars, sectionBars * 2);
        Drums(s, "k.h.s.h.k.k.s.h.", step, sectionBars, sectionBars * 3);
        Drums(s, "k...h...k.k.h...", step, sectionBars - 1, sectionBars * 4);
        // The last bar of the bridge rolls back into the theme.
        Drums(s, "k.t.t.s.s.ssssss", step, 1, (sectionBars * 5) - 1);
        s.Normalise(0.7);
        return s;
    }

    /// <summary>
    /// Quicker minor-key tune for bonus rooms at 170 beats a minute, 48 bars (about 68 s): phrase A
    /// and phrase B (over F, G, Em, E) in turn, with a low echo and the drums changing on each pass.
    /// </summary>
    private static Synth BonusTheme()
    {
        const double step = 60.0 / 170 / 4;
        int H = -1;
        int[] phraseA =
        [
            69, 0, 72, 0, 76, 0, 72, 0, 74, 0, 77, 0, 81, H, 0, 0,
            79, 0, 76, 0, 72, 0, 76, 0, 74, H, 71, H, 67, H, 0, 0,
            69, 0, 72, 0, 76, 0, 79, 0, 81, 0, 79, 0, 77, 0, 76, 0,
            74, 0, 76, 0, 72, 0, 71, 0, 69, H, H, H, 0, 0, 0, 0,
        ];
        int[] bassA =
        [
            45, 45, 57, 45, 45, 45, 57, 45, 50, 50, 62, 50, 50, 50, 62, 50,
            43, 43, 55, 43, 43, 43, 55, 43, 52, 52, 64, 52, 52, 52, 64, 52,
            45, 45, 57, 45, 48, 48, 60, 48, 50, 50, 62, 50, 53, 53, 65, 53,
            52, 52, 64, 52, 52, 52, 64, 52, 45, 45, 57, 45, 45, 0, 0, 0,
        ];
        int[] phraseB =
        [
            77, H, 76, 0, 77, 0, 81, H, H, 0, 79, 0, 77, 0, 76, 0,
            74, H, 72, 0, 74, 0, 79, H, H, 0, 77, 0, 76, 0, 74, 0,
            76, 0, 79, 0, 83, 0, 79, 0, 76, 0, 79, 0, 83, H, 84, H,
            83, H, 80, H, 76, H, 71, H, 76, H, H, H, 0, 0, 0, 0,
        ];
        int[] bassB =
        [
            41, 41, 53, 41, 41, 41, 53, 41, 41, 41, 53, 41, 41, 41, 53, 41,
            43, 43, 55, 43, 43, 43, 55, 43, 43, 43, 55, 43, 43, 43, 55, 43,
            40, 40, 52, 40, 40, 40, 52, 40, 40, 40, 52, 40, 40, 40, 52, 40,
            40, 40, 52, 40, 44, 44, 56, 44, 47, 47, 59, 47, 40, 0, 0, 0,
        ];
        // A A B B A A B B A A A A: twelve phrases of four bars.
        char[] plan = "AABBAABBAAAA".ToCharArray();
        int[] melody = Concat(plan.Select(c => c == 'A' ? phraseA : phraseB).ToArray());
        int[] bass = Concat(plan.Select(c => c == 'A' ? bassA : bassB).ToArray());
        int[] echo = Concat(plan.Select((c, i) => i % 2 == 1 ? (c == 'A' ? phraseA : phraseB) : Rest(4)).ToArray());

        var s = new Synth(plan.Length * 4 * 16 * step);
        Voice(s, melody, step, Wave.Pulse25, 0.2);
        Voice(s, echo, step, Wave.Square, 0.06, transpose: -12, gate: 0.6);
        Voice(s, bass, step, Wave.Triangle, 0.4, gate: 0.6);
        string[] grooves = ["k.hhs.hhk.khs.hh", "k.hos.hhk.khs.hh", "k.h.s.h.k.h.s.ht", "kkhhs.hhk.khsshh"];
        for (int p = 0; p < plan.Length; p++)
        {
            Drums(s, grooves[(p / 2) % grooves.Length], step, 4, p * 4);
        }
        s.Normalise(0.7);
        return s;
    }
}
