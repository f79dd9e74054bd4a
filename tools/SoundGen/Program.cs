/*
 * Writes each effect and music track to a WAV file in the chosen folder and prints its measured
 * levels.
 */
using MarblePeakRun.Tools.Shared;

namespace MarblePeakRun.Tools.SoundGen;

public static class Program
{
    private const string Help = """
        SoundGen: synthesises every sound of Marble Peak Run as 16-bit PCM mono 22050 Hz WAV.
        Usage: dotnet run --project tools/SoundGen -- [--out DIR]
          --out DIR   where the files go (default content/sounds)
          --help      this text
        One file per clip field of the audio manager, named as the field
        (characterHitCoin.wav, mainMusicMfx.wav, ...). The music files loop seamlessly.
        Prints each clip's length, peak and RMS level.
        The output is the same, byte for byte, on every run.
        """;

    public static int Main(string[] args)
    {
        var options = new Dictionary<string, string?> { ["--out"] = Path.Combine("content", "sounds") };
        // An int result ends the run with that exit code; otherwise options holds the folder to
        // use.
        if (ToolArgs.Parse("SoundGen", args, Help, options) is int exit)
        {
            return exit;
        }
        string outDir = options["--out"]!;

        Directory.CreateDirectory(outDir);
        // Both lists are fully synthesised before the first file is written, so a failure while
        // building sounds leaves no partial set.
        foreach (var (name, sound) in Effects.All().Concat(Music.All()))
        {
            File.WriteAllBytes(Path.Combine(outDir, name + ".wav"), WavWriter.Encode(sound.Samples, Synth.Rate));
            var (peak, rms) = sound.Measure();
            // The 1e-9 floor keeps the logarithm finite: a silent clip prints -180.0 dBFS, while
            // RMS 0.27 prints -11.4.
            Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{name}.wav: {sound.Length / (double)Synth.Rate:0.00} s, peak {peak:0.000}, RMS {rms:0.000} ({20 * Math.Log10(Math.Max(rms, 1e-9)):0.0} dBFS)"));
        }
        return 0;
    }
}
