namespace MarblePeakRun.Tools.SoundGen;

/// <summary>The one-shot effects, one per clip field of the audio manager, named as the field.</summary>
public static class Effects
{
    public static IReadOnlyList<(string Name, Synth Sound)> All() =>
    [
        ("characterJumpSfx", Jump()),
        ("characterStompSfx", Stomp()),
        ("characterDestroyBlockSfx", DestroyBlock()),
        ("characterHitBlock", HitBlock()),
        ("characterHitCoin", Coin()),
        ("characterHitMushroom", PowerUp()),
        ("characterGoDown", GoDown()),
        ("characterKill", Kill()),
        ("outOfTime", OutOfTime()),
        ("characterDie", Die()),
        ("finishLevel", FinishLevel()),
        ("characterShoot", Shoot()),
        ("characterStrongJump", StrongJump()),
        ("mushRoomAppear", ItemAppear()),
        ("enemyShoot", EnemyShoot()),
        // The player's own hurt sound, played from its own audio source when it takes a hit.
        ("PlayerHitSound", PlayerHit()),
    ];

    private static Synth Done(Synth s)
    {
        s.Normalise(0.8);
        return s;
    }

    private static Synth Jump()
    {
        var s = new Synth(0.22);
        s.Tone(0, 0.2, Wave.Square, 260, 720, 0.5, release: 0.06);
        return Done(s);
    }

    private static Synth StrongJump()
    {
        var s = new Synth(0.45);
        s.Tone(0, 0.42, Wave.Square, 180, 1100, 0.45, release: 0.12, vibratoHz: 30, vibratoDepth: 0.05);
        s.Tone(0, 0.1, Wave.Noise, 900, 400, 0.25);
        return Done(s);
    }

    private static Synth Stomp()
    {
        var s = new Synth(0.18);
        s.Tone(0, 0.12, Wave.Square, 500, 140, 0.5, release: 0.04);
        s.Tone(0, 0.08, Wave.Noise, 2500, 600, 0.3);
        return Done(s);
    }

    private static Synth DestroyBlock()
    {
        var s = new Synth(0.4);
        s.Tone(0, 0.35, Wave.Noise, 3000, 300, 0.6, release: 0.2);
        s.Tone(0, 0.12, Wave.Triangle, 160, 60, 0.6);
        s.Tone(0.08, 0.1, Wave.Noise, 5000, 1500, 0.3, seed: 7);
        return Done(s);
    }

    private static Synth HitBlock()
    {
        var s = new Synth(0.14);
        s.Tone(0, 0.12, Wave.Triangle, 220, 110, 0.7, release: 0.06);
        s.Tone(0, 0.04, Wave.Noise, 1800, 900, 0.3);
        return Done(s);
    }

    private static Synth Coin()
    {
        var s = new Synth(0.35);
        s.Tone(0, 0.07, Wave.Square, Synth.Midi(83), Synth.Midi(83), 0.35, release: 0.01);
        s.Tone(0.07, 0.26, Wave.Square, Synth.Midi(88), Synth.Midi(88), 0.35, release: 0.2);
        return Done(s);
    }

    private static Synth PowerUp()
    {
        var s = new Synth(0.6);
        int[] notes = [60, 64, 67, 72, 67, 72, 76, 79];
        for (int i = 0; i < notes.Length; i++)
        {
            s.Tone(i * 0.065, 0.08, Wave.Pulse25, Synth.Midi(notes[i]), Synth.Midi(notes[i]), 0.35, release: 0.03);
        }
        return Done(s);
    }

    private static Synth ItemAppear()
    {
        var s = new Synth(0.5);
        s.Tone(0, 0.45, Wave.Triangle, 300, 900, 0.5, release: 0.1, vibratoHz: 18, vibratoDepth: 0.08);
        return Done(s);
    }

    private static Synth GoDown()
    {
        var s = new Synth(0.5);
        for (int i = 0; i < 3; i++)
        {
            s.Tone(i * 0.15, 0.13, Wave.Square, 400 - (i * 90), 250 - (i * 60), 0.4, release: 0.04);
        }
        return Done(s);
    }

    private static Synth Kill()
    {
        var s = new Synth(0.3);
        s.Tone(0, 0.25, Wave.Square, 900, 120, 0.4, release: 0.08);
        s.Tone(0, 0.1, Wave.Noise, 4000, 1000, 0.25);
        return Done(s);
    }

    private static Synth PlayerHit()
    {
        var s = new Synth(0.28);
        s.Tone(0, 0.12, Wave.Square, 520, 260, 0.45, release: 0.04);
        s.Tone(0.1, 0.16, Wave.Square, 400, 180, 0.4, release: 0.06);
        s.Tone(0, 0.06, Wave.Noise, 3000, 800, 0.2);
        return Done(s);
    }

    private static Synth OutOfTime()
    {
        var s = new Synth(1.45);
        int[] notes = [71, 0, 77, 77, 76, 74, 72, 64, 60];
        double[] len = [0.12, 0.06, 0.12, 0.16, 0.16, 0.16, 0.12, 0.12, 0.3];
        double t = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            if (notes[i] > 0)
            {
                s.Tone(t, len[i], Wave.Square, Synth.Midi(notes[i]), Synth.Midi(notes[i]), 0.35, release: 0.04);
                s.Tone(t, len[i], Wave.Triangle, Synth.Midi(notes[i] - 24), Synth.Midi(notes[i] - 24), 0.3, release: 0.04);
            }
            t += len[i];
        }
        return Done(s);
    }

    private static Synth Die()
    {
        var s = new Synth(0.9);
        s.Tone(0, 0.15, Wave.Square, Synth.Midi(72), Synth.Midi(72), 0.35);
        s.Tone(0.15, 0.7, Wave.Square, Synth.Midi(72), Synth.Midi(48), 0.35, release: 0.2, vibratoHz: 8, vibratoDepth: 0.03);
        return Done(s);
    }

    private static Synth FinishLevel()
    {
        var s = new Synth(2.0);
        int[] melody = [67, 72, 76, 79, 84, 88, 84];
        double t = 0;
        for (int i = 0; i < melody.Length; i++)
        {
            double d = i == melody.Length - 1 ? 0.8 : 0.14;
            s.Tone(t, d, Wave.Square, Synth.Midi(melody[i]), Synth.Midi(melody[i]), 0.3, release: d > 0.5 ? 0.4 : 0.03);
            s.Tone(t, d, Wave.Triangle, Synth.Midi(melody[i] - 24), Synth.Midi(melody[i] - 24), 0.35, release: d > 0.5 ? 0.4 : 0.03);
            t += 0.14;
        }
        s.Tone(t + 0.1, 0.7, Wave.Pulse25, Synth.Midi(91), Synth.Midi(91), 0.2, release: 0.5, vibratoHz: 6, vibratoDepth: 0.01);
        return Done(s);
    }

    private static Synth Shoot()
    {
        var s = new Synth(0.16);
        s.Tone(0, 0.14, Wave.Square, 1400, 300, 0.4, release: 0.05);
        s.Tone(0, 0.06, Wave.Noise, 6000, 3000, 0.2);
        return Done(s);
    }

    private static Synth EnemyShoot()
    {
        var s = new Synth(0.22);
        s.Tone(0, 0.2, Wave.Saw, 500, 180, 0.4, release: 0.06);
        s.Tone(0, 0.08, Wave.Noise, 1500, 800, 0.25);
        return Done(s);
    }
}
