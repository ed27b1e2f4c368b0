using Ringrise.Platform.Render;

namespace Ringrise.Platform.Ui;

/// <summary>A filled, optionally rounded rectangle that can show only a horizontal fraction of itself.</summary>
public sealed class Image : UiElement
{
    public Color Color = Color.White;

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius;

    [Scene.SceneField]
    private float _fillAmount = 1f;

    /// <summary>Fraction of the width drawn, from the left. Kept within 0 … 1; NaN counts as 0.</summary>
    public float FillAmount
    {
        get => float.IsNaN(_fillAmount) ? 0f : Math.Clamp(_fillAmount, 0f, 1f);
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}
