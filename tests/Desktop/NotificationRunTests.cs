using MarblePeakRun.Desktop;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>Which headless runs read the data folder's notifications.</summary>
public class NotificationRunTests
{
    /// <summary>
    /// A level opened from the command line reads the player's notifications as the home screen does;
    /// a recorded run, which plays with its own stored values, leaves them for the player's own play.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ALevelRunReadsTheNotificationsUnlessItPlaysARecording(bool recorded, bool read)
    {
        string dir = Directory.CreateTempSubdirectory("mpr-push-run").FullName;
        try
        {
            string folder = Path.Combine(dir, HostSetup.NotificationsFolder);
            Directory.CreateDirectory(folder);
            string gift = Path.Combine(folder, "gift.json");
            File.WriteAllText(gift, """{"body": "A gift", "additionalData": {"bonuscoins": "100"}}""");
            File.SetLastWriteTimeUtc(gift, DateTime.UtcNow.AddSeconds(-5));
            ReplayInput? replay = null;
            if (recorded)
            {
                Assert.True(ReplayInput.TryParse("replay 1\nlevel 1\nseed 1\nstore Coin 0\n", "test", out replay, out string? error), error);
            }
            var options = new HostOptions { Headless = true, Level = 1, Frames = 100, DataDir = dir };
            Assert.Equal(0, HeadlessHost.Run(options, dir, replay));

            string log = File.ReadAllText(Path.Combine(dir, HostSetup.LogFileName));
            Assert.Equal(read, log.Contains("[HandleNotificationReceived] received: A gift", StringComparison.Ordinal));
            // Received but not opened: it waits in the folder either way.
            Assert.True(File.Exists(gift));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
