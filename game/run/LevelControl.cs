using System.ComponentModel.DataAnnotations;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Time;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Run;

/// <summary>
/// Starts a run: resets the run-wide score values, reads the stored level counters, shows the level number and,
/// 0.1 s later, reports the level start and places one of the eleven level layouts at the origin.
/// </summary>
public partial class LevelControl
{
    /// <summary>How many layouts a run chooses from.</summary>
    public const int LayoutCount = 11;

    /// <summary>
    /// Potential pairs of colliders in the physics library's table at the bonus peak, when the whole train of balls
    /// hits the first wall within 1.4 s and its 70 bursts of 64 pieces fly together: a handful, since the pieces meet
    /// everything through the physics world's own grid and never enter the library's table. Its smallest table has
    /// room for far more, so nothing needs reserving now; when the pieces still paired in the table, the peak was
    /// 117,000.
    /// </summary>
    public const int BonusPeakPairs = 4_000;

#pragma warning disable CS0169 // Part of the component's field list; nothing reads it.
    private int JustOnce;
#pragma warning restore CS0169

    /// <summary>The object carrying the text label of the level number.</summary>
    public SceneObject LevelCountText = null!;

    /// <summary>The level layouts: templates of whole tracks, laid out relative to the origin.</summary>
    [MinLength(LayoutCount)]
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "The scene loader reads only the attribute's length, never its reflective validation.")]
    public SceneObject[] Levels = [];

    /// <summary>The index of the layout placed in this run.</summary>
    public int LevelNum;

    /// <summary>The layout a run with <paramref name="available"/> layouts places, drawn from <paramref name="random"/>.</summary>
    public static int DrawLayout(Rng random, int available)
    {
        ArgumentNullException.ThrowIfNull(random);
        return random.Range(0, Math.Min(LayoutCount, available));
    }

    protected override void Created()
    {
        FinalScore = 0;
        Multiplier = 1;
        firstbcollected = false;

        // Only one touch at a time reaches the pointer input.
        Engine.Input.MultiTouchEnabled = false;

        BonusCompletePos = 0;
        CollectedBallSize = 0f;
        Level = Engine.Settings.GetInt("QVLevelTE4", 1);
        Leveltext = Engine.Settings.GetInt("QVLevelTExt4", 1);
        Levelnum = Leveltext.ToString(CultureInfo.InvariantCulture);
        LevelCountText.GetComponent<TextLabel>()!.Text = Leveltext.ToString(CultureInfo.InvariantCulture);
        CallLater("levelstart", 0.1f);
    }

    private void levelstart()
    {
        Engine.Analytics.LevelStart(Levelnum!);

        // A scene with fewer layouts than it should have fails to load; should one get here anyway, the draw
        // stays inside the array (with all eleven it is the same draw).
        LevelNum = DrawLayout(Engine.Random, Levels.Length);
        if (LevelNum >= Levels.Length)
        {
            return;
        }

        var layout = Spawn(Levels[LevelNum], Vector3.Zero, Quaternion.Identity);
        layout.SetActive(true);

        // The course stands still until the first tap: the physics table of potential pairs grows to the bonus peak's
        // size now (once; it keeps that size), and the level's objects move to the old generation now, not in the
        // bonus phase, whose bursts start the first collections after the load.
        Engine.Physics.ReservePairs(BonusPeakPairs);
        Engine.SettleAfterLoad();
    }
}
