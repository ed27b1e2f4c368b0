using Ringrise.Platform.Render;

namespace Ringrise.Platform.Ui;

/// <summary>A filled, optionally rounded rectangle that can show only a horizontal fraction of itself.</summary>
public sealed class Image : UiElement
{
    public Color Color = Color.White;

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius;

    /// <summary>Drawn over the whole window, not only the canvas's portrait area: the dimming behind a panel.</summary>
    public bool FillsWindow;

    /// <summary>Labels standing in the world are kept from drawing under this element (the top bar's backing).</summary>
    public bool KeepsLabelsClear;

    [Scene.SceneField]
    private float _fillAmount = 1f;

    /// <summary>Fraction of the width drawn, from the left. Kept within 0 … 1; NaN counts as 0.</summary>
    public float FillAmount
    {
        get => float.IsNaN(_fillAmount) ? 0f : Math.Clamp(_fillAmount, 0f, 1f);
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
