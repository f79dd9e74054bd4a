/*
 * Builds the game's one-shot sound effects in code, with no recorded samples. Each private method
 * makes its own Synth buffer a little longer than its last voice, mixes tones and noise bursts
 * into it by start time, and hands it to Done, which filters and levels it. All gathers the
 * results under the names they are known by. The methods share no state beyond the two level
 * constants, and voices only add to the mix, so effects can be edited separately and voices
 * reordered, but Done must come last.
 */
namespace MarblePeakRun.Tools.SoundGen;

/// <summary>The one-shot effects, one per clip field of the audio manager, named as the field.</summary>
public static class Effects
{
    /// <summary>
    /// Calling this synthesises the whole set again and returns new buffers, so keep the result
    /// rather than calling it per sound. Noise is seeded, so repeated calls give the same samples.
    /// </summary>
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

    /// <summary>
    /// Every effect ends at the same loudness: an RMS of <see cref="EffectRms"/> of full scale, which
    /// sits about 6 dB over the music (whose RMS is near 0.14), never past a peak of <see cref="EffectPeak"/>.
    /// The short knocks (stomp, block, kill, enemy shot) have peaks far over their body; the limiter
    /// of <see cref="Synth.LevelRms"/> brings them up to the others instead of leaving them 5 dB under.
    /// </summary>
    public const double EffectRms = 0.27;

    /// <summary>
    /// The limiter holds gain times envelope at or under this value, and the envelope is never
    /// below the sample, so no sample passes it. Raising it leaves less headroom before full scale.
    /// </summary>
    public const double EffectPeak = 0.85;

    /// <summary>
    /// Finishes the buffer in place and returns the same instance, so callers can end with it. The
    /// level is measured over the whole buffer, silence included: lengthening an effect's silent
    /// tail makes its audible part louder.
    /// </summary>
    private static Synth Done(Synth s, double lowPass = 6000)
    {
        // Filtering comes first because it takes energy out of the mix; done after levelling, it
        // would pull the effect back under the target loudness.
        s.LowPass(lowPass);
        s.LevelRms(EffectRms, EffectPeak);
        return s;
    }

    private static Synth Jump()
    {
        // A quick rising chirp with a soft triangle body and a breath of noise at the push-off.
        var s = new Synth(0.24);
        s.Tone(0, 0.22, Wave.Pulse25, 280, 760, 0.35, attack: 0.004, release: 0.08, decay: 0.12);
        // Half the pulse's pitch at both ends, so the two voices glide together an octave apart.
        s.Tone(0, 0.22, Wave.Triangle, 140, 380, 0.4, attack: 0.004, release: 0.08, decay: 0.15);
        s.Tone(0, 0.04, Wave.Noise, 3000, 1500, 0.12, attack: 0.001, release: 0.03);
        return Done(s, 5000);
    }

    private static Synth StrongJump()
    {
        var s = new Synth(0.5);
        // Only this voice wobbles, 4% either way at 24 Hz; the triangle below keeps a steady glide
        // under it.
        s.Tone(0, 0.46, Wave.Pulse25, 200, 1150, 0.32, attack: 0.004, release: 0.15, vibratoHz: 24, vibratoDepth: 0.04, decay: 0.25);
        s.Tone(0, 0.46, Wave.Triangle, 100, 560, 0.4, attack: 0.004, release: 0.15, decay: 0.3);
        s.Tone(0, 0.09, Wave.Noise, 1200, 500, 0.2, attack: 0.001, release: 0.06);
        return Done(s, 5000);
    }

    private static Synth Stomp()
    {
        // A squashy thud: a falling sine kick under a short noise slap.
        var s = new Synth(0.2);
        // With a decay of 0.06 s, this voice has fallen to about a twentieth by 0.18 s, so the
        // thud is nearly gone before the release ends it.
        s.Tone(0, 0.18, Wave.Sine, 320, 70, 0.8, attack: 0.001, release: 0.06, decay: 0.06);
        s.Tone(0, 0.06, Wave.Noise, 2200, 700, 0.3, attack: 0.001, release: 0.04, decay: 0.02);
        s.Tone(0, 0.1, Wave.Triangle, 500, 180, 0.3, attack: 0.001, release: 0.04, decay: 0.04);
        return Done(s, 4000);
    }

    private static Synth DestroyBlock()
    {
        // Crumbling bricks: a thump, then a rattle of noise bursts falling in pitch.
        var s = new Synth(0.45);
        s.Tone(0, 0.16, Wave.Sine, 180, 50, 0.8, attack: 0.001, release: 0.06, decay: 0.06);
        s.Tone(0, 0.4, Wave.Noise, 3200, 400, 0.45, attack: 0.001, release: 0.2, decay: 0.12);
        for (int i = 0; i < 4; i++)
        {
            // Bursts start at 0.06, 0.13, 0.20 and 0.27 s, from 5000, 4100, 3200 and 2300 Hz, each
            // gliding to 2000. A separate seed per burst keeps them from replaying the same noise
            // sequence.
            s.Tone(0.06 + (i * 0.07), 0.05, Wave.Noise, 5000 - (i * 900), 2000, 0.25, attack: 0.001, release: 0.03, seed: 11 + i, decay: 0.02);
        }
        return Done(s, 5000);
    }

    private static Synth HitBlock()
    {
        var s = new Synth(0.16);
        s.Tone(0, 0.15, Wave.Triangle, 240, 110, 0.8, attack: 0.001, release: 0.06, decay: 0.05);
        s.Tone(0, 0.15, Wave.Sine, 120, 60, 0.6, attack: 0.001, release: 0.06, decay: 0.05);
        // A 30 ms tick of noise marks the contact; the two falling voices carry the rest.
        s.Tone(0, 0.03, Wave.Noise, 1800, 900, 0.25, attack: 0.001, release: 0.02);
        return Done(s, 3500);
    }

    private static Synth Coin()
    {
        // Two bell-like notes: a pulse and a sine an octave up, each ringing away.
        var s = new Synth(0.42);
        // Start, MIDI note and length. The second note enters at 0.07 s, 10 ms before the first
        // ends, so there is no gap between them.
        foreach (var (t, note, d) in new[] { (0.0, 83, 0.08), (0.07, 88, 0.34) })
        {
            double f = Synth.Midi(note);
            // The release is capped at 60% of the note: 0.048 s for the short one, while the long
            // one reaches the 0.2 s limit. A fixed 0.2 s would outlast the short note and hold it
            // down from its start.
            s.Tone(t, d, Wave.Pulse25, f, f, 0.3, attack: 0.002, release: Math.Min(0.2, d * 0.6), decay: 0.12);
            s.Tone(t, d, Wave.Sine, f * 2, f * 2, 0.25, attack: 0.002, release: Math.Min(0.2, d * 0.6), decay: 0.08);
        }
        return Done(s, 7000);
    }

    private static Synth PowerUp()
    {
        var s = new Synth(0.7);
        int[] notes = [60, 64, 67, 72, 67, 72, 76, 79];
        for (int i = 0; i < notes.Length; i++)
        {
            double f = Synth.Midi(notes[i]);
            // Notes start every 0.065 s but last 0.12 s, so neighbours overlap; the eighth starts
            // at 0.455 s and ends at 0.575 s, inside the buffer.
            s.Tone(i * 0.065, 0.12, Wave.Pulse25, f, f, 0.3, attack: 0.002, release: 0.05, decay: 0.06);
            s.Tone(i * 0.065, 0.12, Wave.Triangle, f / 2, f / 2, 0.3, attack: 0.002, release: 0.05, decay: 0.08);
        }
        return Done(s, 6000);
    }

    private static Synth ItemAppear()
    {
        var s = new Synth(0.55);
        s.Tone(0, 0.5, Wave.Triangle, 300, 900, 0.5, release: 0.12, vibratoHz: 18, vibratoDepth: 0.08, decay: 0.4);
        // Same vibrato rate and depth as the triangle, so the two stay exactly an octave apart
        // while they wobble.
        s.Tone(0, 0.5, Wave.Sine, 600, 1800, 0.2, release: 0.12, vibratoHz: 18, vibratoDepth: 0.08, decay: 0.3);
        return Done(s);
    }

    private static Synth GoDown()
    {
        var s = new Synth(0.55);
        for (int i = 0; i < 3; i++)
        {
            // Three falling slides, 420 to 250, 330 to 190 and 240 to 130 Hz, with a 10 ms gap
            // between them that keeps the steps distinct.
            s.Tone(i * 0.15, 0.14, Wave.Pulse25, 420 - (i * 90), 250 - (i * 60), 0.35, attack: 0.003, release: 0.05, decay: 0.08);
            s.Tone(i * 0.15, 0.14, Wave.Triangle, 210 - (i * 45), 125 - (i * 30), 0.4, attack: 0.003, release: 0.05, decay: 0.1);
        }
        return Done(s, 4500);
    }

    private static Synth Kill()
    {
        var s = new Synth(0.32);
        s.Tone(0, 0.28, Wave.Pulse25, 900, 120, 0.35, attack: 0.002, release: 0.08, decay: 0.1);
        s.Tone(0, 0.2, Wave.Sine, 300, 60, 0.5, attack: 0.001, release: 0.08, decay: 0.08);
        s.Tone(0, 0.08, Wave.Noise, 4000, 1000, 0.25, attack: 0.001, release: 0.05, decay: 0.03);
        return Done(s, 5000);
    }

    private static Synth PlayerHit()
    {
        var s = new Synth(0.3);
        s.Tone(0, 0.12, Wave.Pulse25, 520, 260, 0.35, attack: 0.002, release: 0.04, decay: 0.06);
        // Enters 20 ms before the pulse ends, so the hit runs into the wobbling fall without a
        // break.
        s.Tone(0.1, 0.18, Wave.Triangle, 400, 160, 0.45, attack: 0.002, release: 0.07, decay: 0.08, vibratoHz: 22, vibratoDepth: 0.05);
        s.Tone(0, 0.06, Wave.Noise, 3000, 800, 0.22, attack: 0.001, release: 0.04, decay: 0.03);
        return Done(s, 4500);
    }

    private static Synth OutOfTime()
    {
        var s = new Synth(1.5);
        int[] notes = [71, 0, 77, 77, 76, 74, 72, 64, 60];
        // Seconds per entry of notes, matched by index, so both arrays must change together. They
        // add up to 1.36 s, which has to fit the 1.5 s buffer because Tone drops samples past the
        // end.
        double[] len = [0.12, 0.06, 0.12, 0.16, 0.16, 0.16, 0.12, 0.12, 0.34];
        double t = 0;
        for (int i = 0; i < notes.Length; i++)
        {
            // Zero is a rest. Without this check it would be played as MIDI note 0, a pulse of
            // about 8 Hz.
            if (notes[i] > 0)
            {
                double f = Synth.Midi(notes[i]);
                s.Tone(t, len[i], Wave.Pulse25, f, f, 0.3, attack: 0.003, release: 0.05, decay: 0.15);
                s.Tone(t, len[i], Wave.Triangle, f / 4, f / 4, 0.35, attack: 0.003, release: 0.05);
            }
            // Runs for rests too, otherwise the pause would vanish and later notes would come
            // early.
            t += len[i];
        }
        return Done(s, 5000);
    }

    private static Synth Die()
    {
        var s = new Synth(0.95);
        s.Tone(0, 0.15, Wave.Pulse25, Synth.Midi(72), Synth.Midi(72), 0.3, decay: 0.1);
        // Slides two octaves, from about 523 to 131 Hz. The glide is exponential, so it falls
        // evenly by ear and passes MIDI note 60 halfway.
        s.Tone(0.15, 0.75, Wave.Triangle, Synth.Midi(72), Synth.Midi(48), 0.45, release: 0.25, vibratoHz: 7, vibratoDepth: 0.03);
        s.Tone(0.15, 0.75, Wave.Pulse25, Synth.Midi(72), Synth.Midi(48), 0.15, release: 0.25, vibratoHz: 7, vibratoDepth: 0.03, decay: 0.4);
        return Done(s, 4000);
    }

    private static Synth FinishLevel()
    {
        var s = new Synth(2.1);
        int[] melody = [67, 72, 76, 79, 84, 88, 84];
        double t = 0;
        for (int i = 0; i < melody.Length; i++)
        {
            // The last note is held for 0.8 s; its longer release and decay below follow from this
            // length.
            double d = i == melody.Length - 1 ? 0.8 : 0.14;
            double f = Synth.Midi(melody[i]);
            s.Tone(t, d, Wave.Pulse25, f, f, 0.28, attack: 0.003, release: d > 0.5 ? 0.4 : 0.04, decay: d > 0.5 ? 0.5 : 0.1);
            s.Tone(t, d, Wave.Triangle, f / 4, f / 4, 0.35, attack: 0.003, release: d > 0.5 ? 0.4 : 0.04);
            s.Tone(t, 0.03, Wave.Noise, 9000, 9000, 0.06, attack: 0.001, release: 0.02, seed: 30 + i);
            // Also advances by 0.14 after the held note, leaving t at 0.98 rather than at that
            // note's end, 1.64 s. The closing sine therefore enters at 1.08 s, over the held note,
            // and ends at 1.83 s.
            t += 0.14;
        }
        s.Tone(t + 0.1, 0.75, Wave.Sine, Synth.Midi(91), Synth.Midi(91), 0.25, release: 0.5, vibratoHz: 6, vibratoDepth: 0.01, decay: 0.4);
        return Done(s, 6000);
    }

    private static Synth Shoot()
    {
        var s = new Synth(0.18);
        s.Tone(0, 0.16, Wave.Pulse25, 1400, 300, 0.35, attack: 0.001, release: 0.05, decay: 0.06);
        s.Tone(0, 0.06, Wave.Noise, 6000, 3000, 0.2, attack: 0.001, release: 0.04, decay: 0.02);
        return Done(s, 6000);
    }

    private static Synth EnemyShoot()
    {
        var s = new Synth(0.24);
        // The saw wave, lower pitch and darker 3500 Hz filter set this apart from the player's
        // shot, which starts at 1400 Hz.
        s.Tone(0, 0.22, Wave.Saw, 500, 180, 0.35, attack: 0.002, release: 0.07, decay: 0.08);
        s.Tone(0, 0.08, Wave.Noise, 1500, 800, 0.25, attack: 0.001, release: 0.05, decay: 0.03);
        return Done(s, 3500);
    }
}
