/*
 * Checks the fill of the progress bar against the player's height as a share of the finish line's
 * height. The player and the finish object are put into the bar's stored fields by name, and the
 * tests then move the player and run frames. The static PlayerMove.FirstClick decides whether the
 * bar follows the player at all.
 */
using System.Numerics;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Tests;

public class ProgressBarTests
{
    private readonly TestWorld _world = new();
    private readonly SceneObject _player = new("Player");
    private readonly Image _image;
    private readonly ProgressBar _bar;

    public ProgressBarTests()
    {
        var bar = new SceneObject("Progress");
        _image = bar.AddComponent<Image>();
        _bar = bar.AddComponent<ProgressBar>();
        // Only the player is wired before the start; finishGo follows in Finish, so a test can
        // choose its own height.
        TestWorld.SetStored(_bar, "playerGo", _player);
        _world.Start(_player, bar);
    }

    private void Finish(float y)
    {
        var finish = SceneObject.At("Finish", new Vector3(0, y, 0));
        _world.Engine.Add(finish);
        TestWorld.SetStored(_bar, "finishGo", finish);
    }

    private void PlayerAt(float y) => _player.Transform.Position = new Vector3(0.5f, y, 0);

    [Theory]
    [InlineData(200f, 0f, 50f, 0.25f)]
    [InlineData(200f, 0f, 150f, 0.75f)]
    [InlineData(200f, 0f, -20f, 0f)]   // the ball fell back below the start
    [InlineData(200f, 0f, 260f, 1f)]
    [InlineData(0f, 0f, 50f, 0f)]      // a finish line at the start: no progress to show, never NaN
    [InlineData(-40f, 0f, -50f, 0f)]   // below the start: still empty, not a positive ratio of two negatives
    [InlineData(-40f, 0f, 10f, 0f)]
    public void From_the_first_touch_the_bar_shows_height_over_the_finish_line_height(float finishY, float startY, float laterY, float fill)
    {
        Finish(finishY);
        PlayerAt(startY);
        _world.Frames();
        Assert.Equal(0f, _image.FillAmount);

        PlayerMove.FirstClick = 1;
        PlayerAt(laterY);
        _world.Frames();

        // 50 / 200 gives 0.25, and 260 / 200 = 1.3 is held at 1. With the finish at -40 and the
        // player at -50 the plain ratio would be 1.25, yet the bar has to stay empty.
        Assert.Equal(fill, _image.FillAmount, 1e-6f);
        Assert.True(float.IsFinite(_image.FillAmount));
    }

    [Fact]
    public void Before_the_first_touch_the_bar_keeps_its_creation_value()
    {
        Finish(200f);
        PlayerAt(20f);
        _world.Frames();
        PlayerAt(120f);
        _world.Frames(5);

        // 0.1 is 20 / 200, taken on the first frame. The later height of 120 would give 0.6, but
        // without a first touch it is not followed.
        Assert.Equal(0.1f, _image.FillAmount, 1e-6f);
    }

    [Fact]
    public void A_full_bar_stays_full_when_the_ball_falls_back()
    {
        Finish(200f);
        _world.Frames();
        PlayerMove.FirstClick = 1;
        PlayerAt(200f);
        _world.Frames();
        PlayerAt(100f);
        _world.Frames();

        Assert.Equal(1f, _image.FillAmount);

        // The reset also releases the hold on a full bar: the fill drops to 0, and the next frame
        // shows 100 / 200 = 0.5 again.
        _bar.resetProgress();
        Assert.Equal(0f, _image.FillAmount);
        _world.Frames();
        Assert.Equal(0.5f, _image.FillAmount);
    }
}
