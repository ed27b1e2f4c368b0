namespace Ringrise.Desktop.Render;

/// <summary>The controls as the pause card and the controls card list them (the README's "Controls" table and `--help` say the same).</summary>
internal static class ControlsText
{
    /// <summary>One line each: the device (blank: the same as above), then what it does.</summary>
    public static readonly (string Device, string Does)[] Lines =
    [
        ("Mouse", "press to launch, drag to steer"),
        ("Keys", "\u2190 \u2192 or A D steer, Space launches"),
        ("", "Esc pause \u00b7 M sound \u00b7 F11 full screen"),
        ("", "Tab or arrows pick, Enter presses"),
        ("Gamepad", "stick steers, A launches, d-pad picks"),
    ];
}
