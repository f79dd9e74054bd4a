/*
 * Checks what Settings hands out and what it keeps, over two kinds of store. A MemoryIntStore
 * serves where only defaults, ranges and bindings matter; DesktopStores.OpenSettings serves where
 * values have to go through a file in a temporary directory, which a finally block deletes. The
 * file tests build a second Settings on a store opened anew, as after a restart. Where log lines
 * are checked, the listener is attached before the store is opened, so that lines from opening and
 * construction are both heard.
 */
using MarblePeakRun.Desktop;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Session;
using Raylib_cs;

namespace MarblePeakRun.Tests.Desktop;

public class SettingsTests
{
    [Fact]
    public void DefaultsBindArrowsSpaceDAndThePadsFaceButtons()
    {
        // The store is empty, so the values below come from the defaults and not from anything
        // saved.
        var s = new Settings(new MemoryIntStore());
        Assert.Equal(KeyboardKey.Left, s.GetKey(GameControl.Left, 0));
        Assert.Equal(KeyboardKey.Right, s.GetKey(GameControl.Right, 0));
        Assert.Equal(KeyboardKey.Space, s.GetKey(GameControl.Jump, 0));
        Assert.Equal(KeyboardKey.D, s.GetKey(GameControl.Fire, 0));
        Assert.Equal(KeyboardKey.Escape, s.GetKey(GameControl.Pause, 0));
        Assert.Equal(GamepadButton.LeftFaceLeft, s.GetButton(GameControl.Left, 0));
        Assert.Equal(GamepadButton.RightFaceDown, s.GetButton(GameControl.Jump, 0));
        Assert.Equal(GamepadButton.RightFaceLeft, s.GetButton(GameControl.Fire, 0));
        Assert.Equal(GamepadButton.MiddleRight, s.GetButton(GameControl.Pause, 0));
        Assert.False(s.OnScreenControls);
        Assert.False(s.Fullscreen);
    }

    [Fact]
    public void SettingsSurviveARestartInTheirOwnFileBesideTheProgress()
    {
        string dir = Directory.CreateTempSubdirectory("mpr-settings").FullName;
        try
        {
            var log = new Log(null, toConsole: false);
            var progress = DesktopStores.OpenProgress(dir, log);
            progress.SetInt("Coin", 42);
            var first = new Settings(DesktopStores.OpenSettings(dir, log));
            first.MusicVolume = 30;
            first.EffectsVolume = 70;
            first.Fullscreen = true;
            first.OnScreenControls = true;
            first.TouchSize = 150;
            first.SetKey(GameControl.Jump, 1, KeyboardKey.W);
            first.SetButton(GameControl.Fire, 1, GamepadButton.RightFaceRight);

            // No save or close call comes between the setters and this second opening, so the
            // setters themselves must have brought the values to the file.
            var again = new Settings(DesktopStores.OpenSettings(dir, log));
            Assert.Equal(30, again.MusicVolume);
            Assert.Equal(70, again.EffectsVolume);
            Assert.True(again.Fullscreen);
            Assert.True(again.OnScreenControls);
            Assert.Equal(150, again.TouchSize);
            Assert.Equal(KeyboardKey.W, again.GetKey(GameControl.Jump, 1));
            Assert.Equal(GamepadButton.RightFaceRight, again.GetButton(GameControl.Fire, 1));
            // Both stores live under the same directory: the coin count must outlast the writes to
            // the settings, and the volume may not turn up among the progress.
            Assert.Equal(42, DesktopStores.OpenProgress(dir, log).GetInt("Coin"));
            Assert.False(DesktopStores.OpenProgress(dir, log).HasKey("MusicVolume"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void ValuesOutOfRangeFallBackOrAreClamped()
    {
        var store = new MemoryIntStore();
        // Raw numbers go into the store before Settings is built, past its setters, so this covers
        // the reading side. Volume and size are pulled to the nearest end of their range (900
        // becomes 100, -5 becomes MinTouchSize), while a number that names no key or button gives
        // the slot's default.
        store.SetInt("MusicVolume", 900);
        store.SetInt("TouchSize", -5);
        store.SetInt("Bind.Keyboard.Jump.0", 123456);
        store.SetInt("Bind.Gamepad.Jump.0", -77);
        var s = new Settings(store);
        Assert.Equal(100, s.MusicVolume);
        Assert.Equal(Settings.MinTouchSize, s.TouchSize);
        Assert.Equal(KeyboardKey.Space, s.GetKey(GameControl.Jump, 0));
        Assert.Equal(GamepadButton.RightFaceDown, s.GetButton(GameControl.Jump, 0));
        s.EffectsVolume = -20;
        Assert.Equal(0, s.EffectsVolume);
    }

    [Fact]
    public void ABindingChangeIsSeenAtOnceAndResetRestoresDefaults()
    {
        var s = new Settings(new MemoryIntStore());
        // Reading the binding before changing it matters: a value remembered from this first read
        // would show up as a stale Space after SetKey.
        Assert.Equal(KeyboardKey.Space, s.GetKey(GameControl.Jump, 0));
        s.SetKey(GameControl.Jump, 0, KeyboardKey.X);
        Assert.Equal(KeyboardKey.X, s.GetKey(GameControl.Jump, 0));
        s.ResetBindings();
        Assert.Equal(KeyboardKey.Space, s.GetKey(GameControl.Jump, 0));
        // Slots 0 and 1 are valid, so 2 is the first index past the end; it throws instead of
        // falling back to a default.
        Assert.Throws<ArgumentOutOfRangeException>(() => s.GetKey(GameControl.Jump, 2));
    }

    [Fact]
    public void AHandEditOfTheSettingsFileIsKeptAndTheProgressLeftAsItIs()
    {
        string dir = Directory.CreateTempSubdirectory("mpr-settings").FullName;
        try
        {
            var log = new Log(null, toConsole: false);
            DesktopStores.OpenProgress(dir, log).SetInt("Coin", 42);
            var first = new Settings(DesktopStores.OpenSettings(dir, log));
            first.MusicVolume = 70;
            first.TouchSize = 150;
            // The player's edit in a text editor: one number changed, the checksum line as it was.
            string file = Path.Combine(dir, DesktopStores.SettingsFolder, FileIntStore.FileName);
            // Replace changes nothing when the text is not found; the 70 would then stay in the
            // file and the check for 50 below would fail.
            File.WriteAllText(file, File.ReadAllText(file).Replace("MusicVolume=70", "MusicVolume=50", StringComparison.Ordinal));

            var heard = new List<(LogLevel Level, string Line)>();
            var again = new Log(null, toConsole: false);
            again.LineWritten += (level, line) => heard.Add((level, line));
            var edited = new Settings(DesktopStores.OpenSettings(dir, again), again);
            Assert.Equal(50, edited.MusicVolume);
            Assert.Equal(150, edited.TouchSize);
            // A file whose checksum no longer matches is still read as it stands: no copy with
            // .damaged- in its name appears beside it, and only Info lines are logged.
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.damaged-*"));
            Assert.DoesNotContain(heard, l => l.Level != LogLevel.Info);
            Assert.Equal(42, DesktopStores.OpenProgress(dir, again).GetInt("Coin"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void EachValueThatCannotBeUsedAsItStandsIsNamedInOneLine()
    {
        string dir = Directory.CreateTempSubdirectory("mpr-settings").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, DesktopStores.SettingsFolder));
            // Five of these entries cannot be used and one is good, EffectsVolume=40, which must
            // cause no warning. The empty last element ends the text with a newline.
            File.WriteAllText(Path.Combine(dir, DesktopStores.SettingsFolder, FileIntStore.FileName), string.Join('\n',
                "MusicVolume=150", "EffectsVolume=40", "Fullscreen=2", "Assist.GameSpeed=60", "Bind.Keyboard.Jump.0=123456", "MusicVolme=20", ""));
            var heard = new List<string>();
            var log = new Log(null, toConsole: false);
            log.LineWritten += (level, line) =>
            {
                if (level == LogLevel.Warning)
                {
                    heard.Add(line);
                }
            };
            var s = new Settings(DesktopStores.OpenSettings(dir, log), log);
            // The whole sequence is compared, so an extra, missing or repeated warning fails, as
            // does a changed order or wording.
            Assert.Equal(new[]
            {
                "Settings: MusicVolume=150 is out of range (0 to 100); 100 is used",
                "Settings: Fullscreen=2 is not 0 (off) or 1 (on); off is used",
                "Settings: Assist.GameSpeed=60 is not one of 50, 75, 100; 100 is used",
                "Settings: Bind.Keyboard.Jump.0=123456 names no key; Space is used",
                "Settings: 'MusicVolme' is not a setting of the game; left alone",
            }, heard);
            Assert.Equal(100, s.MusicVolume);
            Assert.Equal(40, s.EffectsVolume);
            Assert.False(s.Fullscreen);
            // The 60 is not rounded to the nearest allowed step, 50, but replaced by 100.
            Assert.Equal(100, s.Assists.GameSpeedPercent);
            Assert.Equal(KeyboardKey.Space, s.GetKey(GameControl.Jump, 0));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void EverythingTheOptionsWriteReadsBackWithoutAComplaint()
    {
        string dir = Directory.CreateTempSubdirectory("mpr-settings").FullName;
        try
        {
            var first = new Settings(DesktopStores.OpenSettings(dir, new Log(null, toConsole: false)))
            {
                MusicVolume = 35,
                EffectsVolume = 60,
                Fullscreen = true,
                OnScreenControls = true,
                Ghost = false,
                TouchSize = Settings.MinTouchSize,
            };
            // The assignment to itself is not idle: it runs the setter, so what that setter writes
            // is part of what is read back.
            first.Assists = first.Assists;
            // The reset has to come before SetKey, because it would put the binding of Fire back
            // to its default.
            first.ResetBindings();
            first.SetKey(GameControl.Fire, 1, KeyboardKey.F);

            var heard = new List<string>();
            var log = new Log(null, toConsole: false);
            log.LineWritten += (level, line) =>
            {
                if (level >= LogLevel.Warning)
                {
                    heard.Add(line);
                }
            };
            var again = new Settings(DesktopStores.OpenSettings(dir, log), log);
            Assert.Empty(heard);
            Assert.False(again.Ghost);
            Assert.True(again.OnScreenControls);
            Assert.Equal(35, again.MusicVolume);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
