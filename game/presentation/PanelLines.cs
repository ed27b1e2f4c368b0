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

/// <summary>
/// The game over panel's line with what ended the run, in words a player can act on: a ball that never climbed
/// past its first launch was not steered into a ring; one that did met a hazard on the way up.
/// </summary>
public sealed class CauseLine : PanelLine
{
    public const string NotSteered = "Drag sideways into a ring";
    public const string HitHazard = "Hit a bar: steer round them";

    /// <summary>What the run climbed.</summary>
    public ClimbWatch? Watch;

    protected override string Compose() => Watch is { Climbed: true } ? HitHazard : NotSteered;
}

/// <summary>
/// Follows how high its object (the player's ball) climbs from the first touch until the run is lost, for the
/// game over panel's line; it only reads.
/// </summary>
public sealed class ClimbWatch : Component
{
    /// <summary>
    /// Above this height the ball has been launched again since the first touch, which climbs about 2.1: by a ring
    /// above the start, not by one that catches it below.
    /// </summary>
    public float ClimbedAbove = 2.6f;

    private float _highest = float.NegativeInfinity;

    /// <summary>Whether the ball climbed past its first launch before the run was lost.</summary>
    public bool Climbed => _highest > ClimbedAbove;

    protected override void LateFrame()
    {
        if (PlayerMove.FirstClick == 1 && !PlayerMove.GameOver)
        {
            _highest = MathF.Max(_highest, Transform.Position.Y);
        }
    }
}
