using System.Text;
using System.Text.Json;
using MarblePeakRun.Game.Common;

namespace MarblePeakRun.Session;

/// <summary>
/// Writes the end-of-run report. The key names are read by the project's tools and checks, so
/// they are written out by hand rather than left to a serializer's naming policy.
/// </summary>
public static class ReportWriter
{
    public static string ToJson(GameReportData data)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("level", data.Level);
            w.WriteString("file", data.File);
            if (data.World.HasValue)
            {
                w.WriteNumber("world", data.World.Value);
            }
            else
            {
                w.WriteNull("world");
            }
            w.WriteNumber("frames", data.Frames);
            if (data.Player == null)
            {
                w.WriteNull("player");
            }
            else
            {
                var p = data.Player;
                w.WriteStartObject("player");
                WriteFloat(w, "x", p.X);
                WriteFloat(w, "y", p.Y);
                WriteFloat(w, "vx", p.Vx);
                WriteFloat(w, "vy", p.Vy);
                w.WriteBoolean("grounded", p.Grounded);
                w.WriteString("form", p.Form);
                w.WriteBoolean("dead", p.Dead);
                w.WriteEndObject();
            }
            w.WriteNumber("coins", data.Coins);
            w.WriteNumber("hearts", data.Hearts);
            WriteFloat(w, "timer", data.Timer);
            w.WriteString("outcome", data.Outcome);
            w.WriteNumber("stars", data.Stars);
            w.WriteStartArray("deaths");
            foreach (var d in data.Deaths)
            {
                w.WriteStartObject();
                w.WriteNumber("frame", d.Frame);
                w.WriteString("cause", d.Cause);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("store");
            foreach (var (key, value) in data.Store)
            {
                w.WriteNumber(key, value);
            }
            w.WriteEndObject();
            w.WriteStartArray("objects");
            foreach (var o in data.Objects)
            {
                w.WriteStartObject();
                w.WriteString("name", o.Name);
                WriteFloat(w, "x", o.X);
                WriteFloat(w, "y", o.Y);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Writes the report through a temporary file, so a reader never sees half a report. Only a regular
    /// file or a new path is written: the rename would put a file in place of a pipe, a device or a link.
    /// </summary>
    public static void Write(string path, GameReportData data)
    {
        if (!RegularFile.IsReplaceable(path, out string? reason))
        {
            throw new IOException(reason);
        }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // Made anew, never opened through whatever stands under the name (a link would be followed).
        string temp = path + ".tmp";
        File.Delete(temp);
        using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            file.Write(Encoding.UTF8.GetBytes(ToJson(data) + "\n"));
        }
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>True when a report may be written at <paramref name="path"/>; else false with the one line that says why.</summary>
    public static bool CanWrite(string path, out string? error)
    {
        error = null;
        if (RegularFile.IsReplaceable(path, out string? reason))
        {
            return true;
        }
        error = $"Cannot write report '{path}': {reason}.";
        return false;
    }

    // JSON has no NaN or infinity; a broken physics value must not make the whole report unreadable.
    private static void WriteFloat(Utf8JsonWriter w, string name, float value)
    {
        if (float.IsFinite(value))
        {
            w.WriteNumber(name, value);
        }
        else
        {
            w.WriteNull(name);
        }
    }
}
