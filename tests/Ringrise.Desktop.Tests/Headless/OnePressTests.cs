using Ringrise.Desktop.Input;
using Ringrise.Game.Run;

namespace Ringrise.Desktop.Tests.Headless;

/// <summary>
/// Winning needs steering, and the opening is fair: a player who presses once and never steers loses every layout,
/// but only after a few seconds in which steering would still have saved the run.
/// </summary>
[Collection(InProcessGame.Name)]
public class OnePressTests
{
    public static TheoryData<int, int> LayoutsAndLevels()
    {
        var data = new TheoryData<int, int>();
        for (var layout = 0; layout < 11; layout++)
        {
            // From level 4 on the multiplier walls stand on the track too, and could launch a ball that nobody steers.
            data.Add(layout, 1);
            data.Add(layout, 4);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LayoutsAndLevels))]
    public void One_press_and_no_steering_ends_in_a_game_over_between_2_5_and_30_seconds_after_it(int layout, int level)
    {
        var world = new BotWorld(seed: (ulong)(layout + 1), layout, level, bot: false);
        world.Input.Source = ScriptFileInput.Parse(["20 down 270 700", "21 up"], "one press");

        world.Session.RunFrames(20 + 150);
        Assert.False(PlayerMove.GameOver, "game over within 2.5 s of the press");

        world.Session.RunFrames((30 * 60) - 150);
        Assert.True(PlayerMove.GameOver, "no game over 30 s after the press");
        Assert.False(PlayerMove.GameFinished);
    }
}
