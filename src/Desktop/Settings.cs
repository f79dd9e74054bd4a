using MarblePeakRun.Game.Common;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Session;
using Raylib_cs;

namespace MarblePeakRun.Desktop;

/// <summary>
/// The player's host settings: volumes, display, on-screen controls and two bindings per control
/// for keyboard and gamepad. Kept as integers in a store; every change is written at once.
/// Values read back are checked, so a hand-edited or damaged file cannot break the controls.
/// </summary>
public sealed class Settings
{
    public const int SlotsPerControl = 2;
    public const int MinTouchSize = 50;
    public const int MaxTouchSize = 200;

    private readonly IIntStore _store;
    private readonly KeyboardKey[] _keys = new KeyboardKey[GameControls.All.Length * SlotsPerControl];
    private readonly GamepadButton[] _buttons = new GamepadButton[GameControls.All.Length * SlotsPerControl];
    private int _cachedVersion = -1;

    /// <param name="log">Where each stored value that cannot be used as it stands is named, once, as the settings are opened.</param>
    public Settings(IIntStore store, Log? log = null)
    {
        _store = store;
        if (log != null)
        {
            CheckStored(log);
        }
    }

    /// <summary>
    /// The settings file is the player's to edit: a value out of its range, a switch that is neither
    /// 0 nor 1, a binding that names no key or button and a key the game does not know each get one
    /// line saying what is used instead (the readers below already fall back per key).
    /// </summary>
    private void CheckStored(Log log)
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        void Range(string key, int min, int max)
        {
            known.Add(key);
            if (_store.HasKey(key) && _store.GetInt(key) is int v && (v < min || v > max))
            {
                log.Warning($"Settings: {key}={v} is out of range ({min} to {max}); {Math.Clamp(v, min, max)} is used");
            }
        }
        void Switch(string key)
        {
            known.Add(key);
            if (_store.HasKey(key) && _store.GetInt(key) is int v && v is not (0 or 1))
            {
                log.Warning($"Settings: {key}={v} is not 0 (off) or 1 (on); off is used");
            }
        }
        Range("MusicVolume", 0, 100);
        Range("EffectsVolume", 0, 100);
        Range("TouchSize", MinTouchSize, MaxTouchSize);
        Switch("Fullscreen");
        Switch("OnScreenControls");
        Switch("Ghost");
        Switch(PlayAssists.JumpBufferKey);
        Switch(PlayAssists.CoyoteJumpKey);
        Switch(PlayAssists.KeepRunSpeedKey);
        known.Add(PlayAssists.GameSpeedKey);
        if (_store.HasKey(PlayAssists.GameSpeedKey) && Array.IndexOf(PlayAssists.GameSpeeds, _store.GetInt(PlayAssists.GameSpeedKey)) < 0)
        {
            log.Warning($"Settings: {PlayAssists.GameSpeedKey}={_store.GetInt(PlayAssists.GameSpeedKey)} is not one of {string.Join(", ", PlayAssists.GameSpeeds)}; 100 is used");
        }
        foreach (var c in GameControls.All)
        {
            for (int slot = 0; slot < SlotsPerControl; slot++)
            {
                CheckBinding(log, known, KeyName(c, slot), DefaultKey(c, slot));
                CheckBinding(log, known, ButtonName(c, slot), DefaultButton(c, slot));
            }
        }
        if (_store is FileIntStore file)
        {
            foreach (string key in file.Values.Keys.Where(k => !known.Contains(k)).Order(StringComparer.Ordinal))
            {
                log.Warning($"Settings: '{key}' is not a setting of the game; left alone");
            }
        }
    }

    private void CheckBinding<T>(Log log, HashSet<string> known, string key, T fallback) where T : struct, Enum
    {
        known.Add(key);
        if (_store.HasKey(key) && !Enum.IsDefined(typeof(T), _store.GetInt(key)))
        {
            log.Warning($"Settings: {key}={_store.GetInt(key)} names no {(typeof(T) == typeof(KeyboardKey) ? "key" : "button")}; {fallback} is used");
        }
    }

    /// <summary>
    /// Stored settings that change how the game plays (not how it looks, sounds or is steered): a
    /// recorded attempt carries their values and its playback applies them. Volumes, display and
    /// bindings leave a run as it is.
    /// </summary>
    public static readonly string[] PlayKeys =
    {
        PlayAssists.JumpBufferKey, PlayAssists.CoyoteJumpKey, PlayAssists.GameSpeedKey, PlayAssists.KeepRunSpeedKey,
    };

    /// <summary>The values of <see cref="PlayKeys"/> that are set, for a recording's header.</summary>
    public IEnumerable<KeyValuePair<string, int>> PlayValues()
    {
        foreach (string key in PlayKeys)
        {
            if (_store.HasKey(key))
            {
                yield return new KeyValuePair<string, int>(key, _store.GetInt(key));
            }
        }
    }

    /// <summary>Music volume in percent.</summary>
    public int MusicVolume
    {
        get => ReadClamped("MusicVolume", 80, 0, 100);
        set => Write("MusicVolume", Math.Clamp(value, 0, 100));
    }

    /// <summary>Sound effect volume in percent.</summary>
    public int EffectsVolume
    {
        get => ReadClamped("EffectsVolume", 100, 0, 100);
        set => Write("EffectsVolume", Math.Clamp(value, 0, 100));
    }

    public bool Fullscreen
    {
        get => _store.GetInt("Fullscreen") == 1;
        set => Write("Fullscreen", value ? 1 : 0);
    }

    /// <summary>On-screen touch controls (the player's isMobile); off on the desktop by default.</summary>
    public bool OnScreenControls
    {
        get => _store.GetInt("OnScreenControls") == 1;
        set => Write("OnScreenControls", value ? 1 : 0);
    }

    /// <summary>The ghost of the level's best run races along (on unless switched off).</summary>
    public bool Ghost
    {
        get => !_store.HasKey("Ghost") || _store.GetInt("Ghost") == 1;
        set => Write("Ghost", value ? 1 : 0);
    }

    /// <summary>Size of the on-screen controls in percent of their designed size.</summary>
    public int TouchSize
    {
        get => ReadClamped("TouchSize", 100, MinTouchSize, MaxTouchSize);
        set => Write("TouchSize", Math.Clamp(value, MinTouchSize, MaxTouchSize));
    }

    /// <summary>The play assists, kept in this store where the game reads them at the start of a level.</summary>
    public PlayAssists Assists
    {
        get => PlayAssists.Read(_store);
        set
        {
            value.Write(_store);
            Version++;
        }
    }

    /// <summary>The key bound to a slot; read every frame, so served from a cache refreshed on writes.</summary>
    public KeyboardKey GetKey(GameControl control, int slot)
    {
        Refresh();
        return _keys[(int)control * SlotsPerControl + CheckSlot(slot)];
    }

    public GamepadButton GetButton(GameControl control, int slot)
    {
        Refresh();
        return _buttons[(int)control * SlotsPerControl + CheckSlot(slot)];
    }

    public void SetKey(GameControl control, int slot, KeyboardKey key) => Write(KeyName(control, slot), (int)key);

    public void SetButton(GameControl control, int slot, GamepadButton button) => Write(ButtonName(control, slot), (int)button);

    /// <summary>Puts every binding back to the defaults.</summary>
    public void ResetBindings()
    {
        foreach (var c in GameControls.All)
        {
            for (int s = 0; s < SlotsPerControl; s++)
            {
                SetKey(c, s, DefaultKey(c, s));
                SetButton(c, s, DefaultButton(c, s));
            }
        }
    }

    public static KeyboardKey DefaultKey(GameControl control, int slot) => (control, slot) switch
    {
        (GameControl.Left, 0) => KeyboardKey.Left,
        (GameControl.Right, 0) => KeyboardKey.Right,
        (GameControl.Jump, 0) => KeyboardKey.Space,
        (GameControl.Jump, 1) => KeyboardKey.Up,
        (GameControl.Fire, 0) => KeyboardKey.D,
        (GameControl.Pause, 0) => KeyboardKey.Escape,
        (GameControl.Pause, 1) => KeyboardKey.P,
        _ => KeyboardKey.Null,
    };

    public static GamepadButton DefaultButton(GameControl control, int slot) => (control, slot) switch
    {
        (GameControl.Left, 0) => GamepadButton.LeftFaceLeft,
        (GameControl.Right, 0) => GamepadButton.LeftFaceRight,
        (GameControl.Jump, 0) => GamepadButton.RightFaceDown,
        (GameControl.Fire, 0) => GamepadButton.RightFaceLeft,
        (GameControl.Pause, 0) => GamepadButton.MiddleRight,
        _ => GamepadButton.Unknown,
    };

    /// <summary>Changes with every write, so readers can refresh what they cached.</summary>
    public int Version { get; private set; }

    private void Write(string key, int value)
    {
        _store.SetInt(key, value);
        Version++;
    }

    private void Refresh()
    {
        if (_cachedVersion == Version)
        {
            return;
        }
        _cachedVersion = Version;
        foreach (var c in GameControls.All)
        {
            for (int slot = 0; slot < SlotsPerControl; slot++)
            {
                _keys[(int)c * SlotsPerControl + slot] = ReadBinding(KeyName(c, slot), DefaultKey(c, slot));
                _buttons[(int)c * SlotsPerControl + slot] = ReadBinding(ButtonName(c, slot), DefaultButton(c, slot));
            }
        }
    }

    /// <summary>A stored binding, or the default when there is none or it names no key or button.</summary>
    private T ReadBinding<T>(string key, T fallback) where T : struct, Enum
    {
        if (!_store.HasKey(key))
        {
            return fallback;
        }
        int v = _store.GetInt(key);
        return Enum.IsDefined(typeof(T), v) ? (T)Enum.ToObject(typeof(T), v) : fallback;
    }

    private int ReadClamped(string key, int fallback, int min, int max) =>
        _store.HasKey(key) ? Math.Clamp(_store.GetInt(key), min, max) : fallback;

    private static string KeyName(GameControl control, int slot) => $"Bind.Keyboard.{control}.{CheckSlot(slot)}";

    private static string ButtonName(GameControl control, int slot) => $"Bind.Gamepad.{control}.{CheckSlot(slot)}";

    private static int CheckSlot(int slot) =>
        slot is >= 0 and < SlotsPerControl ? slot : throw new ArgumentOutOfRangeException(nameof(slot));
}
