using System.Globalization;
using MarblePeakRun.Session;
using MarblePeakRun.Tools.PresentFloor;

// Shows a changing 1280x720 picture at the window's 60 frames a second with nothing else to do, and
// logs its frame times like the game's --frame-times: what the X server and the machine give for
// the game's present on their own. Run it beside the game under the same display and compare with FrameStats.
// With --quad it draws one opaque textured quad over a raylib window instead: the least a picture
// costs through the game's own GL path, the reference for the game's work per frame.
// A picture of at most this many pixels a side fits one span of bytes.
const int MaxSide = 8192;
const string usage = "Usage: PresentFloor --frame-times FILE [--frames N] [--size WIDTHxHEIGHT, up to 8192 a side] [--quad [--texture WIDTHxHEIGHT]]"
    + "   (defaults: 3660 frames, 1280x720; the quad's texture a third of the window's size a side, as the game's world picture)";
string? file = null;
int frames = 3660, width = 1280, height = 720, textureWidth = 0, textureHeight = 0;
bool quad = false;
for (int i = 0; i < args.Length; i++)
{
    string? value = i + 1 < args.Length ? args[i + 1] : null;
    bool ok = args[i] switch
    {
        "--frame-times" when value != null => (file = value) != null,
        "--frames" when value != null => int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames > 0,
        "--size" when value != null => TrySize(value, out width, out height),
        "--texture" when value != null => TrySize(value, out textureWidth, out textureHeight),
        "--quad" => quad = true,
        _ => false,
    };
    if (!ok)
    {
        bool help = args[i] is "--help" or "-h";
        (help ? Console.Out : Console.Error).WriteLine(usage);
        return help ? 0 : 2;
    }
    if (args[i] != "--quad")
    {
        i++;
    }
}
if (file == null || (textureWidth > 0 && !quad))
{
    Console.Error.WriteLine(usage);
    return 2;
}
if (textureWidth == 0)
{
    textureWidth = Math.Max(1, (width + 2) / 3);
    textureHeight = Math.Max(1, (height + 2) / 3);
}
var pacer = FramePacer.ForWindow(60);
if (quad)
{
    using var quadWindow = QuadWindow.Open(width, height, textureWidth, textureHeight, out string quadReason);
    if (quadWindow == null)
    {
        Console.Error.WriteLine($"PresentFloor: {quadReason}");
        return 1;
    }
    using var quadLog = OpenLog(file);
    if (quadLog == null)
    {
        return 1;
    }
    for (int frame = 0; frame < frames; frame++)
    {
        quadLog.BeginFrame();
        quadWindow.Draw();
        quadLog.EndWork();
        pacer.Wait();
        quadLog.BeginPresent(pacer.Deadline);
        quadWindow.Present();
        quadLog.EndFrame();
    }
    return 0;
}
using var window = ShmWindow.Open(width, height, out string reason);
if (window == null)
{
    Console.Error.WriteLine($"PresentFloor: {reason}");
    return 1;
}
using var log = OpenLog(file);
if (log == null)
{
    return 1;
}
for (int frame = 0; frame < frames; frame++)
{
    log.BeginFrame();
    // A new picture every frame, written by this thread as a renderer would.
    window.Pixels.Fill((byte)frame);
    log.EndWork();
    pacer.Wait();
    log.BeginPresent(pacer.Deadline);
    window.Present();
    log.EndFrame();
}
return 0;

static FrameTimeLog? OpenLog(string file) => FrameTimeLog.Open(file, message => Console.Error.WriteLine($"PresentFloor: {message}"));

static bool TrySize(string value, out int width, out int height)
{
    width = height = 0;
    return value.Split('x') is [string w, string h]
        && int.TryParse(w, NumberStyles.None, CultureInfo.InvariantCulture, out width)
        && int.TryParse(h, NumberStyles.None, CultureInfo.InvariantCulture, out height)
        && width is > 0 and <= MaxSide && height is > 0 and <= MaxSide;
}
