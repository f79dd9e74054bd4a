using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Platform.UI;

/// <summary>
/// A pressable area. <see cref="OnClick"/> runs when a press is released over the button;
/// <see cref="OnPress"/> and <see cref="OnRelease"/> run at press and release (touch controls).
/// Bindings are written "Component.Method" and resolved on <see cref="Target"/> (this object when unset).
/// </summary>
public sealed class UIButton : UIElement
{
    public SceneObject? Target { get; set; }

    public string OnClick { get; set; } = string.Empty;

    public string OnPress { get; set; } = string.Empty;

    public string OnRelease { get; set; } = string.Empty;

    public bool Interactable { get; set; } = true;

    public bool IsPressed { get; private set; }

    /// <summary>False for a button bound to nothing: it is only there to take presses (a dialog's backdrop).</summary>
    public bool HasAction => OnClick.Length > 0 || OnPress.Length > 0 || OnRelease.Length > 0;

    /// <summary>Keyboard or gamepad shortcut that also clicks the button while it is shown.</summary>
    public Input.Key Shortcut { get; set; } = Input.Key.None;

    /// <summary>Gamepad buttons (the Pad keys) that also click the button while it is shown.</summary>
    public Input.Key[] PadShortcuts { get; set; } = [];

    /// <summary>True when the shortcut or one of the pad shortcuts went down this frame.</summary>
    public bool ShortcutWentDown(Input.InputState input)
    {
        if (Shortcut != Input.Key.None && input.GetKeyDown(Shortcut))
        {
            return true;
        }
        foreach (var key in PadShortcuts)
        {
            if (key != Input.Key.None && input.GetKeyDown(key))
            {
                return true;
            }
        }
        return false;
    }

    public void Press()
    {
        if (!Interactable || !IsActiveAndEnabled || IsPressed)
        {
            return;
        }
        IsPressed = true;
        Invoke(OnPress);
    }

    /// <summary>Ends a press; clicks when the pointer was released over the button.</summary>
    public void Release(bool over = true)
    {
        if (!IsPressed)
        {
            return;
        }
        IsPressed = false;
        Invoke(OnRelease);
        if (over && Interactable && IsActiveAndEnabled)
        {
            Invoke(OnClick);
        }
    }

    /// <summary>A whole click at once (keyboard shortcut, tests).</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled)
        {
            Invoke(OnClick);
        }
    }

    private protected override object? CaptureOwn() => new Settings(Target, OnClick, OnPress, OnRelease, Interactable, Shortcut, PadShortcuts);

    private protected override void RestoreOwn(object? own)
    {
        var s = (Settings)own!;
        (Target, OnClick, OnPress, OnRelease, Interactable, Shortcut, PadShortcuts) = (s.Target, s.OnClick, s.OnPress, s.OnRelease, s.Interactable, s.Shortcut, s.PadShortcuts);
        IsPressed = false;
    }

    private sealed record Settings(SceneObject? Target, string OnClick, string OnPress, string OnRelease, bool Interactable, Input.Key Shortcut, Input.Key[] PadShortcuts);

    protected override void OnDisable()
    {
        if (IsPressed)
        {
            IsPressed = false;
            Invoke(OnRelease);
        }
    }

    private void Invoke(string binding)
    {
        if (string.IsNullOrEmpty(binding))
        {
            return;
        }
        var target = Target ?? GameObject;
        if (!UIBinding.TryInvoke(target, binding, out string? error))
        {
            Engine.Log.Warning($"Button '{GameObject.Name}': {error}");
        }
    }
}
