/*
 * Covers the panel that ends a won run: Setup shows the score, reports the level, advances the
 * stored counters and stops the player, and the two buttons then load the next scene. The tests
 * call these methods directly and read the results from the static LevelControl and PlayerMove
 * fields and from the recorded settings, analytics, haptics and scene loads. Setup has to come
 * before a button, and the work that Continue delays only happens as the test advances the world's
 * clock.
 */
using Ringrise.Game.Run;
using Ringrise.Game.Screens;
using Ringrise.Game.Tests.Support;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Tests.Screens;

public sealed class LevelCompleteScreenTests : IDisposable
{
    private readonly TrackWorld _world = new();
    private readonly LevelCompleteScreen _panel;
    private readonly TextLabel _score;
    private readonly SceneObject _continue;
    private readonly SoundSource _buttonSound;

    public LevelCompleteScreenTests()
    {
        var fixture = new CompletePanel(_world);
        _panel = fixture.Screen;
        _score = fixture.Score;
        _continue = fixture.Continue;
        _buttonSound = fixture.ButtonSound;

        // As the level start leaves them for a first run.
        LevelControl.Level = 1;
        LevelControl.Leveltext = 1;
        // Levelnum is the text form of the level and is what the analytics report carries, so it
        // has to agree with Leveltext.
        LevelControl.Levelnum = "1";
        _world.Frames(1);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The tests compare this with a count taken after Setup, so scenes built earlier do not
    /// matter.
    /// </summary>
    private int Loads => _world.Scenes.Built.Count;

    [Theory]
    [InlineData(8, 3, 24)]
    [InlineData(1, 1, 1)]
    public void It_shows_and_reports_the_base_score_times_the_multiplier(int finalScore, int multiplier, int score)
    {
        LevelControl.FinalScore = finalScore;
        LevelControl.Multiplier = multiplier;
        // A speed other than zero, so that the zero checked below can only come from Setup.
        PlayerMove.m_speed = 18f;

        _panel.Setup();

        Assert.Equal("SCORE: " + score, _score.Text);
        var report = Assert.Single(_world.Analytics.Reports);
        Assert.Equal(new AnalyticsReport("level_finish", "1", true, score), report);
        Assert.True(_panel.Object.ActiveSelf);
        Assert.True(_continue.ActiveSelf);
        Assert.True(PlayerMove.LevelComplete);
        Assert.Equal(0f, PlayerMove.m_speed);
        Assert.Equal([HapticPreset.Success], _world.Haptics.Played);
    }

    /// <summary>
    /// The counters stop at int.MaxValue instead of wrapping to a negative level, and each is
    /// capped on its own: 4 and int.MaxValue become 5 and int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(5, 5, 6, 6)]
    [InlineData(int.MaxValue - 1, int.MaxValue - 1, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(4, int.MaxValue, 5, int.MaxValue)]
    public void It_advances_and_stores_the_level_counters_up_to_the_largest_and_reports_the_level_just_played(int level, int text, int storedLevel, int storedText)
    {
        LevelControl.Level = level;
        LevelControl.Leveltext = text;
        LevelControl.Levelnum = text.ToString(System.Globalization.CultureInfo.InvariantCulture);
        LevelControl.Cash = 7;

        _panel.Setup();
        _world.Frames(1);

        Assert.Equal(storedLevel, _world.Settings.GetInt("QVLevelTE4"));
        Assert.Equal(storedText, _world.Settings.GetInt("QVLevelTExt4"));
        // Setup stores the cash under QVCash only; WQCash is written later, by the delayed part of
        // Continue.
        Assert.Equal(7, _world.Settings.GetInt("QVCash"));
        Assert.False(_world.Settings.HasKey("WQCash"));
        // The report carries the level text from before the advance, while Levelnum already holds
        // the next one: with 5 the report says 5 and Levelnum says 6.
        Assert.Equal(text.ToString(System.Globalization.CultureInfo.InvariantCulture), _world.Analytics.Reports.Single().Level);
        Assert.Equal(storedText.ToString(System.Globalization.CultureInfo.InvariantCulture), LevelControl.Levelnum);
        Assert.Equal(storedLevel, LevelControl.Level);
        Assert.Equal(storedText, LevelControl.Leveltext);
    }

    [Fact]
    public void A_second_setup_in_the_same_run_changes_nothing()
    {
        LevelControl.FinalScore = 4;
        _panel.Setup();
        _panel.NextLevelButton();

        // A second pass would show 4 × 9 = 36 and raise the level to 3, so the unchanged 4 and 2
        // show that it did nothing.
        LevelControl.Multiplier = 9;
        _panel.Setup();
        _panel.NextLevelButton();

        Assert.Equal(2, LevelControl.Level);
        Assert.Equal(2, _world.Settings.GetInt("QVLevelTE4"));
        Assert.Single(_world.Analytics.Reports);
        Assert.Equal("SCORE: 4", _score.Text);
        Assert.Equal(1, _buttonSound.PlayCount);
    }

    [Fact]
    public void A_lost_run_never_completes()
    {
        PlayerMove.GameOver = true;
        // Setup sets the speed to 0 on a completed run, so a speed still at 3 shows that it
        // stopped before that step.
        PlayerMove.m_speed = 3f;

        _panel.Setup();
        _world.Frames(1);

        Assert.False(_panel.Object.ActiveSelf);
        Assert.False(PlayerMove.LevelComplete);
        Assert.Equal(3f, PlayerMove.m_speed);
        Assert.Empty(_world.Analytics.Reports);
        Assert.Empty(_world.Haptics.Played);
        Assert.Equal(1, LevelControl.Level);
        Assert.False(_world.Settings.HasKey("QVLevelTE4"));
    }

    [Fact]
    public void Continue_pressed_twice_acts_once_then_stores_the_cash_and_loads_the_level()
    {
        _panel.Setup();
        var loadsBefore = Loads;

        _panel.NextLevelButton();
        var pressedAt = _world.Now;
        // Advances to a time measured from the press rather than by a fixed amount, so the frame
        // run in between is not counted twice: after 1/60 s, Until(0.18) runs about 0.163 s more.
        void Until(double sincePress) => _world.Seconds(pressedAt + sincePress - _world.Now);
        _world.Frames(1);
        _panel.NextLevelButton();

        Assert.Equal(1, _buttonSound.PlayCount);
        Assert.Equal([HapticPreset.Success, HapticPreset.MediumImpact], _world.Haptics.Played);

        Until(0.18);
        Assert.False(_world.Settings.HasKey("WQCash"));
        Until(0.22);
        // The checks at 0.18 s and 0.22 s enclose the moment the cash is stored. The default of -1
        // tells a stored 0 from a missing key.
        Assert.Equal(0, _world.Settings.GetInt("WQCash", -1));

        Until(0.48);
        Assert.Equal(loadsBefore, Loads);
        Until(0.52);
        // The load falls between 0.48 s and 0.52 s. The scene is still "Level 1" although Setup
        // has raised the level counter to 2.
        Assert.Equal(["Level 1"], _world.Scenes.Built.Skip(loadsBefore));
        Assert.True(_panel.Object.IsDestroyed);
    }

    [Fact]
    public void Exit_after_continue_loads_at_once_and_drops_the_continue_calls()
    {
        _panel.Setup();
        var loadsBefore = Loads;

        _panel.NextLevelButton();
        _panel.ExitButton();
        _world.Frames(1);
        Assert.Equal(loadsBefore + 1, Loads);

        // One second outlasts both delayed steps of Continue, so an unchanged load count and a
        // missing WQCash show that neither ran after the exit.
        _world.Seconds(1);
        Assert.Equal(loadsBefore + 1, Loads);
        Assert.False(_world.Settings.HasKey("WQCash"));
    }
}
