using System.Diagnostics;
using System.Globalization;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tools.Reliability;

/// <summary>
/// A child process stores a counter (and a second key after it) through the game's progress store,
/// printing "ack N" each time a write has returned; it is killed at a random moment. Then the store
/// must open undamaged and hold at least every acknowledged value.
/// </summary>
internal static class KillWriter
{
    public const string ChildFlag = "--writer-child";
    public const string Counter = "Counter";
    public const string Mirror = "Mirror";

    /// <summary>In the child: writes until killed.</summary>
    public static int Child(string folder)
    {
        var store = new FileIntStore(folder, new Log(null, toConsole: false));
        int start = store.GetInt(Counter);
        // A kill between the two keys leaves the second one behind: finish that pair first, so every
        // state on disk has the second key equal to the first or one behind it.
        if (store.GetInt(Mirror) != start)
        {
            store.SetInt(Mirror, start);
        }
        var output = Console.Out;
        for (int i = start + 1; ; i++)
        {
            store.SetInt(Counter, i);
            store.SetInt(Mirror, i);
            if (!store.IsSaved)
            {
                output.WriteLine("unsaved " + i.ToString(CultureInfo.InvariantCulture));
                output.Flush();
                return 1;
            }
            output.WriteLine("ack " + i.ToString(CultureInfo.InvariantCulture));
            output.Flush();
        }
    }

    public static bool Run(int runs, Random random)
    {
        int opened = 0, damaged = 0, lost = 0, beforeFirst = 0, acks = 0;
        string folder = GameProcess.NewFolder("writer");
        try
        {
            for (int run = 0; run < runs; run++)
            {
                // Each run goes on from what the last one left: the kills pile up on one store.
                int last = KillOnce(folder, random, out bool gotAck);
                if (!gotAck)
                {
                    beforeFirst++;
                }
                acks = Math.Max(acks, last);
                var log = new Log(null, toConsole: false);
                var lines = new List<string>();
                log.LineWritten += (_, line) => lines.Add(line);
                var store = new FileIntStore(folder, log);
                bool bad = lines.Any(l => l.Contains("damaged", StringComparison.Ordinal) || l.Contains("cannot be used", StringComparison.Ordinal));
                if (bad)
                {
                    damaged++;
                    Console.WriteLine($"run {run}: " + string.Join(" | ", lines));
                }
                else
                {
                    opened++;
                }
                int counter = store.GetInt(Counter), mirror = store.GetInt(Mirror);
                if (counter < acks || mirror < acks || (mirror != counter && mirror != counter - 1))
                {
                    lost++;
                    Console.WriteLine($"run {run}: acknowledged {acks}, stored {Counter}={counter} {Mirror}={mirror}");
                }
            }
        }
        finally
        {
            GameProcess.DeleteFolder(folder);
        }
        Console.WriteLine($"kill-writer: {runs} kills ({beforeFirst} before the first write), store opened {opened}, damaged {damaged}, acknowledged writes lost {lost}, last acknowledged value {acks}");
        return opened == runs && lost == 0;
    }

    /// <summary>Starts the writer, kills it at a random moment; returns the last value it acknowledged.</summary>
    private static int KillOnce(string folder, Random random, out bool gotAck)
    {
        using var p = Process.Start(GameProcess.Dotnet(GameProcess.SelfDll, [ChildFlag, folder]))!;
        int last = 0;
        var firstAck = new ManualResetEventSlim();
        var done = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("ack ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(4), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
                {
                    Volatile.Write(ref last, n);
                    firstAck.Set();
                }
            }
            done.Set();
        });
        reader.Start();
        _ = p.StandardError.ReadToEndAsync();
        if (random.Next(10) == 0)
        {
            // Now and then while it is still starting or opening the store.
            Thread.Sleep(random.Next(150));
        }
        else
        {
            firstAck.Wait(TimeSpan.FromSeconds(30));
            Thread.Sleep(random.Next(40));
            Thread.SpinWait(random.Next(20_000));
        }
        try
        {
            p.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        p.WaitForExit();
        done.Wait(TimeSpan.FromSeconds(30));
        gotAck = firstAck.IsSet;
        return Volatile.Read(ref last);
    }
}
