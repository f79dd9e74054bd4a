/*
 * Prepares and runs the child processes the checks need, and supplies their paths and temporary
 * folders. Dotnet only builds a start description, so callers can still add arguments or
 * environment variables before starting it themselves or handing it to RunToEnd. A folder from
 * NewFolder belongs to the caller, who passes it to DeleteFolder when done.
 */
using System.Diagnostics;

namespace MarblePeakRun.Tools.Reliability;

/// <summary>Starting the real game (built beside this tool) and this tool itself as child processes.</summary>
internal static class GameProcess
{
    public static string GameDll { get; } = Path.Combine(AppContext.BaseDirectory, "MarblePeakRun.Desktop.dll");

    public static string SelfDll { get; } = typeof(GameProcess).Assembly.Location;

    public static string RepositoryRoot { get; } = FindRoot();

    public static ProcessStartInfo Dotnet(string dll, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        return psi;
    }

    /// <summary>Runs to the end; returns the exit code and everything printed.</summary>
    public static (int Code, string Output) RunToEnd(ProcessStartInfo psi, TimeSpan timeout)
    {
        using var p = Process.Start(psi)!;
        // Both pipes are read while the child runs; a child that filled an unread pipe would block
        // on its next write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            // Exit codes on Linux are not negative, so -1 marks a timeout; WindowStarts counts it
            // among the crashes.
            return (-1, stdout.Result + stderr.Result + "\n(timed out)");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    public static string NewFolder(string name) => Directory.CreateTempSubdirectory("mpr-" + name + "-").FullName;

    public static void DeleteFolder(string path)
    {
        // A missing folder or a file still in use is passed over: callers clean up in finally
        // blocks, where a throw would hide the real outcome.
        try
        {
            Directory.Delete(path, true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "MarblePeakRun.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("run this tool from inside the repository");
    }
}
