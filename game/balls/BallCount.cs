using System.Globalization;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Balls;

/// <summary>Shows the ball count including the player's own ball on the 3D text label of its object.</summary>
public sealed class BallCount : Component
{
    private TextLabel3D? _label;
    private int _formatted = int.MinValue;
    private string _text = "";

    protected override void Frame()
    {
        _label ??= Object.GetComponent<TextLabel3D>();

        // Formatting only when the value changes keeps the label from allocating a string every frame.
        var value = BallCollectableControl.BallCollectedText;
        if (value != _formatted)
        {
            _text = value.ToString(CultureInfo.InvariantCulture);
            _formatted = value;
        }

        _label!.Text = _text;
    }
}
