namespace MarblePeakRun.Tools.SoundGen;

public static class Program
{
    public static int Main(string[] args)
    {
        string outDir = Path.Combine("content", "sounds");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.WriteLine("""
                        SoundGen: synthesises every sound of Marble Peak Run as 16-bit PCM mono 22050 Hz WAV.
                        Usage: dotnet run --project tools/SoundGen -- [--out DIR]
                          --out DIR   where the files go (default content/sounds)
                          --help      this text
                        One file per clip field of the audio manager, named as the field
                        (characterHitCoin.wav, mainMusicMfx.wav, ...). The music files loop seamlessly.
                        The output is the same, byte for byte, on every run.
                        """);
                    return 0;
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"SoundGen: unknown argument '{args[i]}' (try --help)");
                    return 2;
            }
        }

        Directory.CreateDirectory(outDir);
        foreach (var (name, sound) in Effects.All().Concat(Music.All()))
        {
            File.WriteAllBytes(Path.Combine(outDir, name + ".wav"), WavWriter.Encode(sound.Samples, Synth.Rate));
            Console.WriteLine($"{name}.wav: {sound.Length / (double)Synth.Rate:0.00} s");
        }
        return 0;
    }
}
