/*
 * Drives a steer hint through simulated frames and checks when its label shows text. The
 * constructor builds a fresh world with a motionless player and sets the static run state to
 * started; the tests then feed pointer positions or empty frames and read both the hint's flag and
 * its label.
 */
using System.Numerics;
using Ringrise.Game.Presentation;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Tests.Presentation;

public class SteerHintTests
{
    private readonly TestWorld _world = new();
    private readonly SceneObject _player = SceneObject.At("Player", new Vector3(0.5f, 7f, 0f));
    private readonly SteerHint _hint;
    private readonly TextLabel _label;

    public SteerHintTests()
    {
        var o = SceneObject.At("SteerHint", Vector3.Zero);
        _label = (TextLabel)o.AddComponent(new TextLabel());
        _hint = (SteerHint)o.AddComponent(new SteerHint { Player = _player });
        _world.Start(_player, o);
        PlayerMove.FirstClick = 1;
    }

    /// <summary>
    /// Counts at 60 frames per second, so 4 s becomes 240 frames.
    /// </summary>
    private static int Frames(float seconds) => (int)MathF.Round(seconds * 60f);

    /// <summary>The player's first drag: a press, then a move.</summary>
    private void DragOnce()
    {
        _world.Frame(270f);
        _world.Frame(300f);
        // The null frame lifts the pointer, so later frames do not continue the drag.
        _world.Frame(null);
    }

    [Fact]
    public void The_hint_shows_from_the_press_until_the_first_drag_and_again_when_the_ball_gains_no_height_for_four_seconds()
    {
        _world.Frames();
        Assert.True(_hint.Showing);
        Assert.Equal(SteerHint.HintText, _label.Text);

        // Pressing and holding still is not a drag; moving is.
        _world.Frame(270f);
        _world.Frame(270f);
        Assert.True(_hint.Showing);
        _world.Frame(300f);
        Assert.False(_hint.Showing);
        Assert.Equal("", _label.Text);

        // After the first drag only a stuck ball brings it back, and the next drag answers it again.
        _world.Frame(null);
        // The player never leaves height 7. At 4 s, the release frame plus 237 more stay short of
        // 240; six more pass it.
        _world.Frames(Frames(_hint.StuckSeconds) - 3);
        Assert.False(_hint.Showing);
        _world.Frames(6);
        Assert.True(_hint.Showing);
        _world.Frame(270f);
        _world.Frame(300f);
        Assert.False(_hint.Showing);
        _world.Frame(null);
        // Had the drag only hidden the text without restarting the count, the hint would be back
        // by now.
        _world.Frames(Frames(_hint.StuckSeconds) - 3);
        Assert.False(_hint.Showing);
    }

    public static TheoryData<string> NotStuck() => ["climbing", "before the first press", "game over", "finished"];

    [Theory]
    [MemberData(nameof(NotStuck))]
    public void No_hint_while_the_ball_climbs_after_the_first_drag_or_outside_the_climb(string when)
    {
        // Without this drag the hint would still be waiting for the first one.
        DragOnce();
        switch (when)
        {
            case "before the first press":
                PlayerMove.FirstClick = 0;
                break;
            case "game over":
                PlayerMove.GameOver = true;
                break;
            case "finished":
                PlayerMove.GameFinished = true;
                break;
        }

        // Twice the stuck time, 480 frames at 4 s, leaves ample room for a wrong hint to appear.
        for (var i = 0; i < Frames(2 * _hint.StuckSeconds); i++)
        {
            if (when == "climbing")
            {
                // Each 30 frames rise 0.5 and sink 29 × 0.01, a net gain of 0.21, though most
                // frames fall.
                _player.Transform.Position += new Vector3(0f, i % 30 == 0 ? 0.5f : -0.01f, 0f);
            }

            _world.Frames();
        }

        Assert.False(_hint.Showing);
        Assert.Equal("", _label.Text);
    }
}
