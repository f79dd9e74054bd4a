using MarblePeakRun.Desktop;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>One game per data folder: a second instance says so and stops instead of overwriting the first one's progress.</summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-lock").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ASecondInstanceOnTheSameFolderStopsWithOneLineAndCodeOne()
    {
        string data = Directory.CreateDirectory(Path.Combine(_dir, "data")).FullName;
        var args = new[] { "--headless", "--frames", "1", "--data-dir", data };
        using (var first = DataFolderLock.TryTake(data, out string? error))
        {
            Assert.True(first != null, error);
            var (code, output, errors) = HostProcess.Run(args);
            Assert.Equal(1, code);
            Assert.Contains("in use", Assert.Single(errors.TrimEnd('\n').Split('\n')), StringComparison.Ordinal);
            Assert.Equal(string.Empty, output);
            Assert.False(File.Exists(Path.Combine(data, "progress.dat")));
        }

        // Once the first one has gone, the folder is free again; another folder never was taken.
        Assert.Equal(0, HostProcess.Run(args).ExitCode);
        using var held = DataFolderLock.TryTake(data, out _);
        Assert.NotNull(held);
        Assert.Equal(0, HostProcess.Run(new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(_dir, "other") }).ExitCode);
    }
}
