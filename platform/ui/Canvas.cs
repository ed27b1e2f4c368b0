using System.Numerics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Ui;

/// <summary>
/// Root of an interface: a portrait surface of reference size 1080 × 1920, scaled to fit the window. Its
/// descendants' <see cref="UiElement"/>s are drawn in hierarchy order, so later siblings draw on top.
/// </summary>
public sealed class Canvas : Component, ISlotted
{
    public const float ReferenceWidth = 1080f;

    public const float ReferenceHeight = 1920f;

    /// <summary>Canvases with a higher order draw on top.</summary>
    public int SortOrder;

    private List<Button>? _buttons;
    private int _buttonsVersion;

    int ISlotted.Slot { get; set; } = -1;

    /// <summary>The buttons under this canvas in hierarchy order, found again whenever a button starts or goes.</summary>
    public IReadOnlyList<Button> Buttons
    {
        get
        {
            var version = Object.Scene?.Engine?.Graphics.ButtonsVersion ?? 0;
            if (_buttons is null || version != _buttonsVersion)
            {
                // Refilled in place (made when the canvas is created): a panel that opens at the bonus peak lists
                // its buttons without allocating.
                _buttons ??= [];
                Object.GetComponentsInChildren(_buttons, includeInactive: true);
                _buttonsVersion = version;
            }

            return _buttons;
        }
    }

    public static UiRect Bounds => new(0, 0, ReferenceWidth, ReferenceHeight);

    /// <summary>
    /// The uniform scale and offset that fit the reference canvas inside a window of the given size, so that
    /// window pixel = offset + canvas unit × scale.
    /// </summary>
    public static (float Scale, Vector2 Offset) FitTo(float windowWidth, float windowHeight)
    {
        // A minimised or nonsense window size scales the canvas to nothing instead of turning it inside out.
        windowWidth = MathF.Max(0, windowWidth);
        windowHeight = MathF.Max(0, windowHeight);
        var scale = MathF.Min(windowWidth / ReferenceWidth, windowHeight / ReferenceHeight);
        var offset = new Vector2((windowWidth - (ReferenceWidth * scale)) / 2, (windowHeight - (ReferenceHeight * scale)) / 2);
        return (scale, offset);
    }

    // The list is made with the scene, sized for every button below, inactive ones too.
    protected internal override void Created() => _ = Buttons;

    protected internal override void Enabled() => Engine.Graphics.Canvases.Add(this);

    protected internal override void Disabled() => Engine.Graphics.Canvases.Remove(this);
}
