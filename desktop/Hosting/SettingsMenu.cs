using System.Globalization;
using Ringrise.Desktop.Render;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Hosting;

/// <summary>A line of the settings panel: its caption, the value it shows, and its buttons (one, or − and +).</summary>
internal sealed record SettingRow(string Caption, Func<string> Value, MenuButton Main, MenuButton? More = null);

/// <summary>
/// The settings panel: sound volume and mute, anti-aliasing, fullscreen and reduced motion, the controls card and
/// the way back. Every button is a menu button, so the mouse, Tab or the arrows with Enter, and a gamepad's d-pad
/// with A all reach it, in the order shown. A click hands the changed options to the change callback, which
/// applies and keeps them.
/// </summary>
internal sealed class SettingsMenu
{
    /// <summary>The card in canvas units.</summary>
    public static readonly UiRect Card = new(70, 250, 940, 1420);

    public const int VolumeStep = 10;

    private const float RowTop = 470;
    private const float RowStep = 150;
    private const float ValueWidth = 380;
    private const float RowHeight = 112;

    private readonly Func<PlayerOptions> _current;
    private readonly Action<PlayerOptions> _change;

    public SettingsMenu(Func<PlayerOptions> current, Action<PlayerOptions> change, Action back, Action showControls)
    {
        _current = current;
        _change = change;
        var right = Card.X + Card.Width - 60 - ValueWidth;
        MenuButton At(int row, string label, Action clicked, float x = 0, float width = ValueWidth) =>
            new(label, new UiRect(x == 0 ? right : x, RowTop + (row * RowStep), width, RowHeight), clicked);

        var less = At(0, "\u2212", () => Set(o => o with { Volume = Math.Max(0, o.Volume - VolumeStep) }), width: RowHeight);
        var more = At(0, "+", () => Set(o => o with { Volume = Math.Min(100, o.Volume + VolumeStep) }), x: right + ValueWidth - RowHeight, width: RowHeight);
        Rows =
        [
            new("Sound volume", () => Current.Volume.ToString(CultureInfo.InvariantCulture) + " %", less, more),
            new("Sound", () => Current.Muted ? "MUTED" : "ON", At(1, "", () => Set(o => o with { Muted = !o.Muted }))),
            new("Anti-aliasing", () => Describe(Current), At(2, "", () => Set(NextAntiAliasing))),
            new("Fullscreen", () => Current.Fullscreen ? "ON" : "OFF", At(3, "", () => Set(o => o with { Fullscreen = !o.Fullscreen }))),
            new("Reduced motion", () => Current.ReducedMotion ? "ON" : "OFF", At(4, "", () => Set(o => o with { ReducedMotion = !o.ReducedMotion }))),
            new("Controls", () => "SHOW", At(5, "", showControls)),
        ];
        Back = new MenuButton("BACK", new UiRect(Card.X + ((Card.Width - 600) / 2), RowTop + (6 * RowStep) + 40, 600, 130), back);
        foreach (var row in Rows)
        {
            Panel.Buttons.Add(row.Main);
            if (row.More is { } m)
            {
                Panel.Buttons.Add(m);
            }
        }

        Panel.Buttons.Add(Back);
    }

    public MenuPanel Panel { get; } = new();

    public IReadOnlyList<SettingRow> Rows { get; }

    public MenuButton Back { get; }

    public PlayerOptions Current => _current();

    /// <summary>Off, 2×, 4×, then 4× that the frame times may turn off while frames run long, and round again.</summary>
    public static PlayerOptions NextAntiAliasing(PlayerOptions o) => Describe(o) switch
    {
        "OFF" => o with { Msaa = 2, Adaptive = false },
        "2\u00d7" => o with { Msaa = 4, Adaptive = false },
        "4\u00d7" => o with { Msaa = 4, Adaptive = true },
        _ => o with { Msaa = 0, Adaptive = false },
    };

    public static string Describe(PlayerOptions o) => (o.Msaa ?? Multisampling.Default) switch
    {
        0 => "OFF",
        _ when o.Adaptive => "ADAPTIVE",
        var n => n.ToString(CultureInfo.InvariantCulture) + "\u00d7",
    };

    private void Set(Func<PlayerOptions, PlayerOptions> edit) => _change(edit(Current));
}
