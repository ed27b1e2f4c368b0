using Ringrise.Game.Run;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Track;

/// <summary>Tints its object's material by the boost speed: hotter colours the faster the boost, back to its own colour below 3.</summary>
public class ColourTween : Component
{
    internal const float TweenSeconds = 0.5f;

    internal static readonly Color Red = new(1f, 0f, 0f, 1f);
    internal static readonly Color Band12 = Color.FromBytes(253, 68, 0, 255);
    internal static readonly Color Band9 = Color.FromBytes(253, 97, 0, 255);
    internal static readonly Color Band6 = Color.FromBytes(255, 160, 96, 255);
    internal static readonly Color Band3 = Color.FromBytes(255, 146, 95, 255);

    private Color newColor;
    private Color OGColor;
    private Material? _material;

    /// <summary>The band colour for boost speed <paramref name="v"/>, or <paramref name="own"/> below the first band.</summary>
    internal static Color BandColor(float v, Color own) => v switch
    {
        >= 18f => Red,
        >= 15f => Red,
        >= 12f => Band12,
        >= 9f => Band9,
        >= 6f => Band6,
        >= 3f => Band3,
        _ => own,
    };

    protected override void Created()
    {
        _material = Object.GetComponent<ModelRenderer>()?.Material;
        if (_material is not null)
        {
            OGColor = _material.Color;
        }
    }

    protected override void Frame()
    {
        if (_material is null)
        {
            return;
        }

        newColor = BandColor(PlayerMove.v_speed, OGColor);

        // A fresh tween every frame, as the boost may have moved; earlier ones simply run out.
        Feedback.TweenColor(Engine, _material, newColor, TweenSeconds);
    }
}
