using System.Numerics;
using Ringrise.Game.Presentation;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Tests.Presentation;

public class CauseLineTests
{
    public static TheoryData<float[], float[], string> Runs => new()
    {
        // Heights of the ball frame by frame before the game over, then after it (the ball runs on behind the panel).
        { [0f, 1.2f, 2.08f, 0.5f, -3.2f], [], CauseLine.NotSteered },         // the first launch only, back onto the start
        { [0f, 1f, 2f, 1f, -0.5f, 1.9f, 1f], [], CauseLine.NotSteered },      // bounced on the catching ring under the start
        { [0f, 2f, 3.5f, 6f, 9f, 8.5f], [], CauseLine.HitHazard },            // climbed, then met a bar
        { [0f, 2f, 1f], [4f, 7f], CauseLine.NotSteered },                     // rising after the game over does not count
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_game_over_line_names_what_ended_the_run(float[] before, float[] after, string expected)
    {
        var world = new TestWorld();
        var player = SceneObject.At("Player", Vector3.Zero);
        var watch = (ClimbWatch)player.AddComponent(new ClimbWatch());
        var line = new SceneObject("Cause");
        line.SetActive(false);
        var label = (TextLabel)line.AddComponent(new TextLabel());
        line.AddComponent(new CauseLine { Watch = watch });
        world.Start(player, line);
        PlayerMove.FirstClick = 1;

        foreach (var y in before)
        {
            player.Transform.Position = new Vector3(0f, y, 0f);
            world.Frames();
        }

        PlayerMove.GameOver = true;
        foreach (var y in after)
        {
            player.Transform.Position = new Vector3(0f, y, 0f);
            world.Frames();
        }

        line.SetActive(true);
        world.Frames();

        Assert.Equal(expected, label.Text);
    }
}
