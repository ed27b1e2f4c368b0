using System.Globalization;
using Ringrise.Game.Run;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Screens;

/// <summary>
/// The panel that ends a won run: shows the score, reports the finish, advances and stores the level counters
/// and the cash; its continue button reloads the level scene for the next level.
/// </summary>
public class LevelCompleteScreen : Component
{
    internal const string LevelKey = "QVLevelTE4";
    internal const string LevelTextKey = "QVLevelTExt4";
    internal const string CashKey = "QVCash";
    internal const string CashAfterBonusKey = "WQCash";
    internal const string LevelScene = "Level 1";

    /// <summary>The stored keys that hold the player's progress: stored values of these only ever rise.</summary>
    public static IReadOnlyList<string> LevelCounterKeys { get; } = [LevelKey, LevelTextKey];

    /// <summary>The stored key of the level number the player sees.</summary>
    public static string ShownLevelKey => LevelTextKey;

    // The panel's fields in their scene order; a few of them take part in nothing.
#pragma warning disable CS0169, CS0649
    private bool isUserCompleteLevel;
    public AndroidManager? AndroidManager;
    public SceneObject? ScoreCountDisplay;
    public SoundSource? ButtonSFX;
    private int score;
    public SceneObject? ContinueBtn;
    private int CashBonus;
    private SceneObject? ButtonText;
    private int clickOnce;
    private int RandomCashNum;
#pragma warning restore CS0169, CS0649

    // A run is finished once: a second call (more spent balls arriving within the wait) must not count the level
    // again, report it again or re-arm the continue button.
    private bool _opened;

    /// <summary>Opens the panel and ends the run.</summary>
    public void Setup()
    {
        // A lost run never completes, whatever reaches the walls afterwards.
        if (PlayerMove.GameOver || _opened)
        {
            return;
        }

        _opened = true;
        Object.SetActive(true);
        PlayerMove.m_speed = 0f;
        clickOnce = 0;

        var total = unchecked(LevelControl.FinalScore * LevelControl.Multiplier);
        if (ScoreCountDisplay?.GetComponent<TextLabel>() is not { } label)
        {
            return;
        }

        label.Text = "SCORE: " + total.ToString(CultureInfo.InvariantCulture);
        PlayerMove.LevelComplete = true;

        if (ContinueBtn is null)
        {
            return;
        }

        ContinueBtn.SetActive(true);
        ButtonText = ContinueBtn.FindChild("Text");

        Engine.Analytics.LevelFinish(true, total, LevelControl.Levelnum ?? "");
        Engine.Haptics.Play(HapticPreset.Success);

        // The last level stays the last instead of wrapping to a negative one.
        LevelControl.Level = SaturatingIncrement(LevelControl.Level);
        LevelControl.Leveltext = SaturatingIncrement(LevelControl.Leveltext);
        LevelControl.Levelnum = LevelControl.Leveltext.ToString(CultureInfo.InvariantCulture);

        Engine.Settings.SetInt(LevelKey, LevelControl.Level);
        Engine.Settings.SetInt(LevelTextKey, LevelControl.Leveltext);
        Engine.Settings.SetInt(CashKey, LevelControl.Cash);
    }

    private static int SaturatingIncrement(int value) => value == int.MaxValue ? value : value + 1;

    /// <summary>The continue button: acts once, then stores the cash and loads the next level shortly after.</summary>
    public void NextLevelButton()
    {
        if (clickOnce != 0)
        {
            return;
        }

        if (ButtonSFX is null)
        {
            return;
        }

        ButtonSFX.Play();
        Feedback.Pulse(Engine, HapticPreset.MediumImpact);
        LevelControl.Cash += CashBonus;
        CallLater(nameof(NextLevel), 0.5f);
        CallLater(nameof(SaveCash), 0.2f);
        clickOnce = 1;
    }

    /// <summary>The exit button: the level scene again, at once.</summary>
    public void ExitButton() => Engine.LoadScene(LevelScene);

    private void SaveCash() => Engine.Settings.SetInt(CashAfterBonusKey, LevelControl.Cash);

    private void NextLevel() => Engine.LoadScene(LevelScene);
}
