using System.Runtime.InteropServices;
using Raylib_cs;

namespace MarblePeakRun.Tools.PresentFloor;

/// <summary>
/// A raylib window that draws one opaque textured quad over the whole window a frame, through the
/// same GL context, batch flush and finish as the game's window: the least any picture costs there,
/// the yardstick for the game's own drawing.
/// </summary>
internal sealed partial class QuadWindow : IDisposable
{
    private readonly Texture2D _texture;
    private readonly int _width;
    private readonly int _height;

    private QuadWindow(Texture2D texture, int width, int height)
    {
        _texture = texture;
        _width = width;
        _height = height;
    }

    /// <summary>
    /// Opens the window with a texture of <paramref name="textureWidth"/> × <paramref name="textureHeight"/>
    /// (point filtered) to stretch over it; null with a one-line reason when no window opens.
    /// </summary>
    public static QuadWindow? Open(int width, int height, int textureWidth, int textureHeight, out string reason)
    {
        reason = string.Empty;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(width, height, "PresentFloor");
        if (!Raylib.IsWindowReady())
        {
            reason = "no window could be opened (is DISPLAY set?)";
            return null;
        }
        // Paced by the caller, as the game paces itself.
        Raylib.SetTargetFPS(0);
        // A picture with something in every pixel, so no texel is cheaper than another.
        var image = Raylib.GenImageChecked(textureWidth, textureHeight, 3, 3, Color.DarkBlue, Color.SkyBlue);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Point);
        return new QuadWindow(texture, width, height);
    }

    /// <summary>Draws the frame and has the driver finish it; the swap is <see cref="Present"/>.</summary>
    public void Draw()
    {
        Raylib.BeginDrawing();
        // Opaque: no blending, so the quad writes its pixels without reading the ones below.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_texture, new Rectangle(0, 0, _texture.Width, _texture.Height), new Rectangle(0, 0, _width, _height),
            System.Numerics.Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Finish();
    }

    public void Present() => Raylib.EndDrawing();

    public void Dispose()
    {
        Raylib.UnloadTexture(_texture);
        Raylib.CloseWindow();
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void Finish();
}
