using MarblePeakRun.Platform.Core;
using MarblePeakRun.Session;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>Hands the game the names of the keys bound to each control, for the hint signs.</summary>
internal static class KeyLabels
{
    public static void Apply(Engine engine, Settings settings)
    {
        foreach (var control in GameControls.All)
        {
            var names = new List<string>();
            for (int slot = 0; slot < Settings.SlotsPerControl; slot++)
            {
                var key = settings.GetKey(control, slot);
                if (key != KeyboardKey.Null)
                {
                    names.Add(KeyMap.Name(key));
                }
            }
            engine.Controls.SetKeyLabel(GameControls.FileName(control), string.Join(" / ", names));
        }
    }
}
