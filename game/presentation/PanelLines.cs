using System.Globalization;
using Ringrise.Game.Run;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Presentation;

/// <summary>
/// A panel's extra line, written once when the panel first opens. It only reads the run and writes its own
/// label; with presentation effects off it leaves the label empty.
/// </summary>
public abstract class PanelLine : Component
{
    protected override void Created()
    {
        if (Object.GetComponent<TextLabel>() is not { } label)
        {
            return;
        }

        label.Text = Engine.Graphics.Cues.Enabled ? Compose() : "";
    }

    protected abstract string Compose();
}

/// <summary>The level complete panel's "base × multiplier" line under the score.</summary>
public sealed class ScoreBreakdown : PanelLine
{
    protected override string Compose() =>
        string.Create(CultureInfo.InvariantCulture, $"{LevelControl.FinalScore} \u00D7 {LevelControl.Multiplier}");
}

/// <summary>The game over panel's line with how much of the course the run climbed, from the progress bar as the run was lost.</summary>
public sealed class ClimbedLine : PanelLine
{
    /// <summary>The progress bar's fill image.</summary>
    public Image? Bar;

    protected override string Compose() =>
        string.Create(CultureInfo.InvariantCulture, $"{ClimbedPercent(Bar?.FillAmount ?? 0f)}% climbed");

    /// <summary>Whole percent of a fill, never 100 for a bar that is not full.</summary>
    internal static int ClimbedPercent(float fill) => fill >= 1f ? 100 : Math.Min(99, (int)MathF.Round(fill * 100f));
}
