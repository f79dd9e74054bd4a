/*
 * Rejects contradictory or incomplete combinations of level-making options by walking one else-if
 * chain over the parsed values, so the first broken rule alone supplies the message; no file is
 * opened here.
 */
namespace MarblePeakRun.Session;

/// <summary>The level maker's options (--map, --world, --watch, --check, --route, --time-limit) go together only as the help says.</summary>
public static class LevelMakingOptions
{
    /// <summary>False, with the one line to print, when they do not.</summary>
    public static bool Check(HostOptions options, out string? error)
    {
        error = null;
        if (options.MapFile != null && options.CheckFile != null)
        {
            error = "Options --map and --check cannot be used together.";
        }
        else if ((options.MapFile != null || options.CheckFile != null) && options.Level.HasValue)
        {
            // Exactly one of the two files is set here, since the branch above took the case of
            // both.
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
            // A missing map is named first: --watch with --headless and no --map reports only the
            // map.
            error = options.MapFile == null ? "Option --watch needs --map." : "Option --watch needs a window; it cannot be used with --headless.";
        }
        else if ((options.RouteFile != null || options.TimeLimit.HasValue) && options.CheckFile == null)
        {
            // With both options given, only --route is named.
            error = $"Option {(options.RouteFile != null ? "--route" : "--time-limit")} needs --check.";
        }
        // Still null only if no branch matched, so result and message always agree.
        return error == null;
    }
}
