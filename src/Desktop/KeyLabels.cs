using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Session;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Hands the game the names of the keys bound to each control, for the hint signs. The names are
/// made again only when the settings changed: the window asks every frame, and every label handed
/// over moves the controls' version, which makes each sign on screen write its text anew.
/// </summary>
internal sealed class KeyLabels
{
    private ControlSettings? _appliedTo;
    private int _appliedVersion;

    /// <summary>Hands the labels over when the settings changed since the last time, or the engine's controls are new; true when it did.</summary>
    public bool Apply(Engine engine, Settings settings)
    {
        if (ReferenceEquals(_appliedTo, engine.Controls) && _appliedVersion == settings.Version)
        {
            return false;
        }
        _appliedTo = engine.Controls;
        _appliedVersion = settings.Version;
        foreach (var control in GameControls.All)
        {
            engine.Controls.SetKeyLabel(GameControls.FileName(control), Label(settings, control));
        }
        return true;
    }

    /// <summary>The keys bound to a control, "Space / Up"; empty when none is.</summary>
    internal static string Label(Settings settings, GameControl control)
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
        return string.Join(" / ", names);
    }
}
