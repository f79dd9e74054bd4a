using System.Runtime.InteropServices;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>The same level, store and inputs give the same report, however slowly the level file arrives.</summary>
public sealed class HeadlessDeterminismTests : IDisposable
{
    /// <summary>
    /// Right is held from frame 0 to 100 with a jump from 40 to 52, all inside the 150 frames that
    /// Run asks for.
    /// </summary>
    private const string Inputs = "0 right down\n40 jump down\n52 jump up\n100 right up\n";

    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-same").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public async Task ALevelFileThatArrivesLateGivesTheSameReportAsOneOnTime()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string content = OwnContent.Create(_dir);
        string level = File.ReadAllText(Path.Combine(ShippedContent.StreamingAssets, "Level1.tmx"));
        string file = OwnContent.LevelFile(content, 1);
        File.WriteAllText(file, level);
        string onTime = Run("on-time", content);

        File.Delete(file);
        // The regular file had to be deleted first, as mkfifo fails on an existing path. Opening a
        // pipe for reading blocks until a writer opens it, which is what delays the level.
        Assert.Equal(0, mkfifo(file, 0x1B6));
        // The writer comes 0.7 s after the start: the host must wait for the read, not play on.
        var writer = Task.Run(async () =>
        {
            await Task.Delay(700);
            File.WriteAllText(file, level);
        });
        string late = Run("late", content);
        if (!writer.IsCompleted)
        {
            // The run ended without reading: open the other end so the writer is let go.
            using var drain = File.OpenRead(file);
        }
        // The time limit turns a writer that is still stuck into a failure instead of a hanging
        // test run.
        await writer.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(onTime, late);
    }

    [Fact]
    public async Task SixteenRunsAtOnceWriteByteIdenticalReports()
    {
        // Each run waits on a thread of its own, not on one of the pool the other tests need.
        string[] reports = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Factory.StartNew(() => Run("p" + i, content: null), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)));
        Assert.All(reports, r => Assert.Equal(reports[0], r));
        Assert.Contains("\"objects\"", reports[0]);
    }

    /// <summary>
    /// Null content leaves the environment variable unset, and the host then finds its content
    /// folder by itself.
    /// </summary>
    private string Run(string name, string? content)
    {
        string inputs = Path.Combine(_dir, name + ".txt");
        File.WriteAllText(inputs, Inputs);
        string report = Path.Combine(_dir, name + ".json");
        var env = content == null ? null : new Dictionary<string, string> { ["MARBLEPEAKRUN_CONTENT"] = content };
        var (code, _, errors) = HostProcess.Run(
            new[] { "--headless", "--level", "1", "--frames", "150", "--inputs", inputs, "--report", report, "--data-dir", Path.Combine(_dir, "data-" + name) },
            env);
        Assert.True(code == 0, $"exit {code}: {errors}");
        return File.ReadAllText(report);
    }
}
