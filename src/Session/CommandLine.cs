/*
 * Turns the argument list into a HostOptions value or a single error line. TryParse walks the
 * arguments once from left to right, checks each flag and its value as it meets them, and stops at
 * the first fault. Rules about which options go together wait until the whole list is read, in
 * CheckLevelMaking and then CheckScreenshot, so the order of flags does not matter to them. The
 * small helpers at the end judge single values and keep no state. Adding a flag means touching
 * IsKnownFlag, the matching branch of TryParse and the help text together, since nothing links
 * them.
 */
using System.Globalization;

namespace MarblePeakRun.Session;

/// <summary>
/// Reads the command line. The tools and checks of the project call the game with these exact
/// flags, so a typo must stop the game with one clear line rather than be ignored.
/// </summary>
public static class CommandLine
{
    /// <summary>Exit code for a bad command line (also used for a bad inputs file).</summary>
    public const int UsageExitCode = 2;

    /// <summary>
    /// The indentation of the closing quotes is cut from each line, so the text prints starting at
    /// the first column.
    /// </summary>
    public const string HelpText =
        """
        Usage: MarblePeakRun.Desktop [options]

          (no options)        open the window on the Home scene
          --level N           store N (0 or more; its level file must exist) as CurrentLevel and
                              open the Game scene at once
          --data-dir DIR      keep stored progress, settings and logs in DIR
          --headless          no window and no audio; fixed frame time of 1/60 s
          --frames N          stop after N frames
          --inputs FILE       play a replay: an optional header (level, seed, store and
                              setting values, frames), then lines "FRAME CONTROL down|up",
                              CONTROL one of left, right, jump, fire, pause
                              (a regular file of at most 64 MB)
          --report FILE       write a JSON report of the run at the end
          --screenshot FILE   save a PNG of the last frame before exiting (window only;
                              FILE ends in .png; exit code 1 if it cannot be written)
          --promo-server URL  fetch the promotion files from this http or https address
          --frame-times FILE  write each frame's time to FILE (see tools/FrameStats)
          --map FILE          play this level file (TMX) from anywhere with the game's own content;
                              its world is the map's "world" property, else --world W (1 to 4), else 1
          --watch             with --map in the window: rebuild the level when the file is saved
          --check FILE        check a level file as the game reads it and find a route through it
                              (--world W as for --map; --time-limit S for the search, default 60;
                              --route FILE.png draws the level with the route); exit 0 when the
                              checker finds no fault and the level can be finished, else 1
          --help              print this text

        In the window: F11 or Alt+Enter fullscreen, F3 debug lines, F1 options, Escape pause,
        F5 save the current attempt as a replay.

        Exit codes: 0 a finished run; 1 the report or screenshot cannot be written, no window, or
        the data folder is in use; 2 a bad option or value (a level without a level file too);
        3 a headless run ended with the outcome "error" (the level could not be loaded).
        """;

    /// <summary>Parses the arguments; on failure <paramref name="error"/> holds the one line to print.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out HostOptions options, out string? error)
    {
        // On failure this still holds whatever was read before the bad argument, so a caller can
        // rely on it as a full result only when the method returns true.
        options = new HostOptions();
        error = null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            // Runs before the flag is used for anything else: the code below assumes a known name
            // and would otherwise take a typo for a path option. A stray value without a flag,
            // such as the 4 in "--level 3 4", also ends here.
            if (!IsKnownFlag(flag))
            {
                error = $"Unknown option '{flag}' (try --help).";
                return false;
            }
            // Add returns false for a flag already in the set, so a repeat is refused even when
            // both values are equal, instead of the last one winning.
            if (!seen.Add(flag))
            {
                error = $"Option {flag} is given more than once.";
                return false;
            }
            // Flags without a value finish here; their continue goes straight to the next
            // argument, so the word after them is read as a flag.
            switch (flag)
            {
                case "--help":
                    options = options with { ShowHelp = true };
                    continue;
                case "--headless":
                    options = options with { Headless = true };
                    continue;
                case "--watch":
                    options = options with { Watch = true };
                    continue;
            }
            // A following word that starts with two dashes counts as a missing value: "--report
            // --headless" is an error, not a report named "--headless". A file really named that
            // way can be given as "./--headless". A single dash passes, so "--frames -5" gets the
            // number error further down.
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"Option {flag} needs a value.";
                return false;
            }
            // Steps onto the value, and the loop's own i++ then steps past it: with "--level 3
            // --headless", i goes from 0 to 1 here and the next round starts at 2.
            string value = args[++i];
            if (flag is "--level" or "--frames")
            {
                // Level 0 is a level (the one an empty store plays); a run of 0 frames is not a run.
                int least = flag == "--level" ? 0 : 1;
                if (!TryWholeNumber(value, least, out int number))
                {
                    error = $"Option {flag} needs a whole number of {least} or more, not '{value}'.";
                    return false;
                }
                options = flag == "--level" ? options with { Level = number } : options with { Frames = number };
                continue;
            }
            if (flag is "--world" or "--time-limit")
            {
                // The upper limit comes from LevelTable.Worlds, but the error and the help text
                // spell out 4, so all three must change together. The time limit has only the
                // lower bound of 1.
                if (!TryWholeNumber(value, 1, out int number) || (flag == "--world" && number > MarblePeakRun.Game.Level.LevelTable.Worlds))
                {
                    error = flag == "--world" ? $"Option --world needs a world from 1 to 4, not '{value}'." : $"Option --time-limit needs a whole number of seconds, 1 or more, not '{value}'.";
                    return false;
                }
                options = flag == "--world" ? options with { World = number } : options with { TimeLimit = number };
                continue;
            }
            if (flag == "--promo-server")
            {
                if (!IsServerAddress(value))
                {
                    error = $"Option --promo-server needs an http or https address, not '{value}'.";
                    return false;
                }
                options = options with { PromoServer = value };
                continue;
            }
            // From here on the flag takes a path. The check covers only the text of the path and
            // does not look at the disk.
            if (!CheckPath(flag, value, out error))
            {
                return false;
            }
            // Asked before File.Exists, which is false for a folder too and would report it as a
            // missing file.
            if (flag == "--inputs" && Directory.Exists(value))
            {
                error = $"Option --inputs: '{value}' is a folder, not a file.";
                return false;
            }
            if (flag == "--inputs" && !File.Exists(value))
            {
                error = $"Option --inputs: no such file '{value}'.";
                return false;
            }
            // The "or" belongs to the pattern, so the ending is tested for both flags. Case is
            // ignored: "shot.PNG" passes.
            if (flag is "--screenshot" or "--route" && !value.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                error = $"Option {flag} writes a PNG file; its name must end in .png, not '{value}'.";
                return false;
            }
            // The last arm stands for --screenshot, the one path flag not named above it. A new
            // path flag without its own arm would silently set ScreenshotFile.
            options = flag switch
            {
                "--data-dir" => options with { DataDir = value },
                "--inputs" => options with { InputsFile = value },
                "--report" => options with { ReportFile = value },
                "--frame-times" => options with { FrameTimesFile = value },
                "--map" => options with { MapFile = value },
                "--check" => options with { CheckFile = value },
                "--route" => options with { RouteFile = value },
                _ => options with { ScreenshotFile = value },
            };
        }
        // The second check runs only if the first passes, so its reset of error cannot wipe out a
        // message. Both also apply when --help is given: "--help --world 2" returns false.
        return CheckLevelMaking(options, out error) && CheckScreenshot(options, out error);
    }

    /// <summary>The level maker's options go together only as the help says.</summary>
    private static bool CheckLevelMaking(HostOptions options, out string? error)
    {
        error = null;
        // One chain, so the first rule broken gives the only message. Later branches lean on
        // earlier ones: past this one, at most one of the two files is set.
        if (options.MapFile != null && options.CheckFile != null)
        {
            error = "Options --map and --check cannot be used together.";
        }
        else if ((options.MapFile != null || options.CheckFile != null) && options.Level.HasValue)
        {
            error = "Option --level cannot be used with --map or --check: the file is the level.";
        }
        else if (options.CheckFile != null && options.InputsFile != null)
        {
            error = "Option --inputs cannot be used with --check.";
        }
        else if (options.World.HasValue && options.MapFile == null && options.CheckFile == null)
        {
            error = "Option --world needs --map or --check.";
        }
        else if (options.Watch && (options.MapFile == null || options.Headless))
        {
            // Without --map that is the fault named, even if --headless is given as well.
            error = options.MapFile == null ? "Option --watch needs --map." : "Option --watch needs a window; it cannot be used with --headless.";
        }
        else if ((options.RouteFile != null || options.TimeLimit.HasValue) && options.CheckFile == null)
        {
            error = $"Option {(options.RouteFile != null ? "--route" : "--time-limit")} needs --check.";
        }
        return error == null;
    }

    private static bool CheckScreenshot(HostOptions options, out string? error)
    {
        error = null;
        if (options.Headless && options.ScreenshotFile != null)
        {
            error = "Option --screenshot needs a window; it cannot be used with --headless.";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Matching is exact and case-sensitive: "--Level" and "--level=3" are both unknown.
    /// </summary>
    private static bool IsKnownFlag(string flag) => flag is "--help" or "--headless" or "--level" or "--frames"
        or "--data-dir" or "--inputs" or "--report" or "--screenshot" or "--promo-server" or "--frame-times"
        or "--map" or "--world" or "--watch" or "--check" or "--route" or "--time-limit";

    /// <summary>
    /// A query or fragment is refused even if the address is otherwise openable, for example one
    /// ending in "?x=1" or "#top".
    /// </summary>
    private static bool IsServerAddress(string value) =>
        MarblePeakRun.Platform.Net.UrlSafety.IsOpenableWebAddress(value, out var uri) && string.IsNullOrEmpty(uri!.Query) && string.IsNullOrEmpty(uri.Fragment);

    /// <summary>
    /// NumberStyles.None admits digits only, so "+5", "-1", " 5" and "1,000" fail, and so does
    /// 2147483648, which is past the range of int. The result means something only when this
    /// returns true.
    /// </summary>
    private static bool TryWholeNumber(string value, int least, out int result) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out result) && result >= least;

    private static bool CheckPath(string flag, string value, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(value) || value.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
        {
            error = $"Option {flag} needs a usable path, not '{value}'.";
            return false;
        }
        // Bytes that are not UTF-8 reach the game as U+FFFD (or, on Windows, as a lone surrogate):
        // the name would then be written to or looked up under another name than the one given.
        if (!IsFaithfulText(value))
        {
            error = $"Option {flag}: the path '{value}' is not valid UTF-8, so the game cannot use it as given; rename it or give another.";
            return false;
        }
        return true;
    }

    /// <summary>
    /// False if the text holds U+FFFD or half of a surrogate pair. A name that truly contains
    /// U+FFFD is refused too, as it looks the same as a replaced byte.
    /// </summary>
    private static bool IsFaithfulText(string value)
    {
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            if (c == '\uFFFD')
            {
                return false;
            }
            // A proper pair is one character in two chars, so both are skipped: in "a😀b" i goes
            // from 1 to 3. A high half at the very end, or a low half on its own, falls through to
            // the next test and fails.
            if (char.IsHighSurrogate(c) && i + 1 < value.Length && char.IsLowSurrogate(value[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return false;
            }
        }
        return true;
    }
}
