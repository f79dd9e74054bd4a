using System.Numerics;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Session;

/// <summary>
/// A scene built in code with known colours at known places: it shows that the window draws the
/// world, sorting, flipping and the interface, without any game content. Opened instead of the
/// normal first scene when the environment variable <see cref="EnvironmentVariable"/> is "1".
/// </summary>
public static class DiagnosticScene
{
    public const string Name = "HostDiagnostic";
    public const string EnvironmentVariable = "MARBLEPEAKRUN_DIAGNOSTIC_SCENE";

    public static readonly Color Background = Color.FromBytes(40, 90, 200);
    public static readonly Color BlockRed = Color.FromBytes(230, 30, 30);
    public static readonly Color BlockGreen = Color.FromBytes(30, 220, 60);
    public static readonly Color BlockBlue = Color.FromBytes(20, 20, 120);
    public static readonly Color FlipLeft = Color.FromBytes(240, 0, 240);
    public static readonly Color FlipRight = Color.FromBytes(0, 230, 230);
    public static readonly Color Banner = Color.FromBytes(250, 220, 20);

    /// <summary>Camera size: 10 units of world are visible from top to bottom.</summary>
    public const float OrthographicSize = 5f;

    public static bool Requested => Environment.GetEnvironmentVariable(EnvironmentVariable) == "1";

    public static void Register(Engine engine) => engine.Scenes.RegisterCodeScene(Name, Build);

    public static void Build(Engine engine)
    {
        var cam = engine.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = OrthographicSize;
        camera.BackgroundColor = Background;

        AddBlock(engine, "Red", SolidTexture(BlockRed), new Vector3(-4f, 0f, 0f), 0, false);
        // Green is drawn over blue where they overlap because of its higher sorting order,
        // even though blue joined the scene later.
        AddBlock(engine, "Green", SolidTexture(BlockGreen), new Vector3(4f, 0f, 0f), 1, false);
        AddBlock(engine, "Blue", SolidTexture(BlockBlue), new Vector3(4.5f, 0f, 0f), 0, false);
        AddBlock(engine, "Flipped", SplitTexture(FlipLeft, FlipRight), new Vector3(0f, 3f, 0f), 0, true);

        var banner = engine.CreateObject("Banner");
        banner.Transform.Position = new Vector3(0f, -250f, 0f);
        var image = banner.AddComponent<UIImage>();
        image.Size = new Vector2(200f, 60f);
        image.Color = Banner;

        var label = engine.CreateObject("Label");
        label.Transform.Position = new Vector3(0f, 300f, 0f);
        var text = label.AddComponent<UIText>();
        text.Size = new Vector2(800f, 50f);
        text.Text = "Marble Peak Run host check";
        text.FontSize = 32;
    }

    private static void AddBlock(Engine engine, string name, Texture texture, Vector3 position, int order, bool flipX)
    {
        var o = engine.CreateObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = new Sprite(name, texture, 0, 0, texture.Width, texture.Height, new Vector2(0.5f, 0.5f), 8f);
        r.SortingOrder = order;
        r.FlipX = flipX;
    }

    private static Texture SolidTexture(Color c) => SplitTexture(c, c);

    private static Texture SplitTexture(Color left, Color right)
    {
        const int size = 16;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var c = x < size / 2 ? left : right;
                int i = (y * size + x) * 4;
                px[i] = (byte)MathF.Round(c.R * 255f);
                px[i + 1] = (byte)MathF.Round(c.G * 255f);
                px[i + 2] = (byte)MathF.Round(c.B * 255f);
                px[i + 3] = (byte)MathF.Round(c.A * 255f);
            }
        }
        return new Texture(size, size, px);
    }
}
