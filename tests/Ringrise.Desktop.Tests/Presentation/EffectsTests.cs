using Microsoft.Extensions.Logging.Abstractions;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Hosting;
using Ringrise.Desktop.Render;
using Ringrise.Desktop.Tests.Headless;
using Ringrise.Game.Presentation;
using Ringrise.Game.Run;
using Ringrise.Game.Screens;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Tests.Presentation;

/// <summary>Presentation effects change what is drawn only: runs with them on and off are the same runs.</summary>
[Collection(InProcessGame.Name)]
public sealed class EffectsTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ringrise-effects-");

    public void Dispose() => _dir.Delete(recursive: true);

    [Fact]
    public void Runs_with_effects_on_and_off_give_the_same_trace_and_state_hash()
    {
        var onTrace = Path.Combine(_dir.FullName, "on.jsonl");
        var offTrace = Path.Combine(_dir.FullName, "off.jsonl");
        var on = HeadlessMode.Play(new PlayOptions { Headless = true, Bot = true, Runs = 2, Seed = 4, Trace = onTrace }, NullLogger.Instance);
        var off = HeadlessMode.Play(new PlayOptions { Headless = true, Bot = true, Runs = 2, Seed = 4, Trace = offTrace, Effects = false }, NullLogger.Instance);

        // The effects really ran: every kind of cue reached them, and none with them off.
        Assert.NotNull(on.EffectCues);
        Assert.All([EffectKind.RingPass, EffectKind.Pickup, EffectKind.WallBreak], k => Assert.True(on.EffectCues[k] > 0, $"no cue of kind {k}"));
        Assert.Null(off.EffectCues);

        Assert.Equal(on.Frames, off.Frames);
        Assert.Equal(on.StateHash, off.StateHash);
        Assert.Equal(File.ReadAllLines(offTrace), File.ReadAllLines(onTrace));
    }

    [Theory]
    [InlineData(true, "95 \u00D7 10", "42% climbed")]
    [InlineData(false, "", "")]
    public void The_panels_extra_lines_show_the_breakdown_and_the_share_climbed(bool effects, string breakdown, string climbed)
    {
        var world = new BotWorld(seed: 1, bot: false);
        world.Engine.Graphics.Cues.Enabled = effects;
        world.Session.RunFrames(10);
        var scene = world.Engine.Scene!;
        var player = Find(scene, "Player");
        var finish = Find(scene, "Markers/Finish");

        // The ball 42 % of the way up after the first touch; the bar follows it.
        PlayerMove.FirstClick = 1;
        player.Transform.Position = player.Transform.Position with { Y = finish.Transform.Position.Y * 0.42f };
        world.Session.RunFrames(1);
        player.GetComponent<PlayerMove>()!.gameOverScreen.Setup();
        world.Session.RunFrames(1);
        Assert.Equal(climbed, Label(scene, "UI/GameOverPanel/Climbed"));

        LevelControl.FinalScore = 95;
        LevelControl.Multiplier = 10;
        Find(scene, "UI/LevelCompletePanel").GetComponent<LevelCompleteScreen>()!.Setup();
        world.Session.RunFrames(1);
        Assert.Equal("SCORE: 950", Label(scene, "UI/LevelCompletePanel/Score"));
        Assert.Equal(breakdown, Label(scene, "UI/LevelCompletePanel/Breakdown"));
    }

    [Fact]
    public void The_level_complete_payoff_counts_the_score_up_and_dims_the_scene_without_touching_the_panel()
    {
        var world = new BotWorld(seed: 1, bot: false);
        var celebration = Juice.Follow(world.Engine).Celebration;
        world.Session.RunFrames(10);
        var scene = world.Engine.Scene!;
        var score = Find(scene, "UI/LevelCompletePanel/Score").GetComponent<TextLabel>()!;
        var title = Find(scene, "UI/LevelCompletePanel/Title").GetComponent<TextLabel>()!;
        Assert.Equal(0f, celebration.Dim);
        Assert.Equal(0, celebration.Flakes.Length);

        LevelControl.FinalScore = 95;
        LevelControl.Multiplier = 10;
        Find(scene, "UI/LevelCompletePanel").GetComponent<LevelCompleteScreen>()!.Setup();
        world.Session.RunFrames(2);
        var early = CelebrationDrawer.TextFor(celebration, score, score.Text);
        Assert.StartsWith("SCORE: ", early, StringComparison.Ordinal);
        Assert.InRange(int.Parse(early["SCORE: ".Length..], System.Globalization.CultureInfo.InvariantCulture), 0, 949);
        Assert.Equal(Celebration.FlakeCount, celebration.Flakes.Length);
        Assert.Equal(title.Text, CelebrationDrawer.TextFor(celebration, title, title.Text));

        // Settled: the drawn score is the panel's own, which never changed, and the scene is fully dimmed.
        world.Session.RunFrames((int)(Celebration.CountUpSeconds * 60) + 5);
        Assert.Equal("SCORE: 950", CelebrationDrawer.TextFor(celebration, score, score.Text));
        Assert.Equal("SCORE: 950", score.Text);
        Assert.Equal(1f, celebration.Dim);
    }

    private static SceneObject Find(Scene scene, string path) => scene.Find(path) ?? throw new InvalidOperationException($"no '{path}'");

    private static string Label(Scene scene, string path) => Find(scene, path).GetComponent<TextLabel>()!.Text;
}
