using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Run;

/// <summary>Fills an image with the ball's height over the finish line's, from the first touch until it is full.</summary>
public sealed class ProgressBar : Component
{
    [SceneField]
    private SceneObject playerGo = null!;

    [SceneField]
    private SceneObject finishGo = null!;

    private Image progressBar = null!;

    private float maxDstance;

    /// <summary>Empties the bar; nothing in the game calls it, a scene may bind it.</summary>
    public void resetProgress() => progressBar.FillAmount = 0f;

    protected override void Created()
    {
        progressBar = Object.GetComponent<Image>()!;
        maxDstance = finishGo.Transform.Position.Y;
        progressBar.FillAmount = Progress();
        Object.SetActive(true);
    }

    protected override void Frame()
    {
        if (PlayerMove.FirstClick != 1)
        {
            return;
        }

        // A full bar stays full, even when the ball falls back.
        if (progressBar.FillAmount < 1f)
        {
            progressBar.FillAmount = Progress();
        }
    }

    /// <summary>Ball height over the finish line's, within 0 … 1; a finish line at or below the start reads as no progress.</summary>
    private float Progress()
    {
        var y = playerGo.Transform.Position.Y;
        if (!(maxDstance > 0f) || !float.IsFinite(maxDstance))
        {
            return 0f;
        }

        var f = y / maxDstance;
        return float.IsNaN(f) ? 0f : Math.Clamp(f, 0f, 1f);
    }
}
