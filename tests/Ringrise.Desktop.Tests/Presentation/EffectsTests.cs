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

/// <summary>
/// Presentation effects change what is drawn only: runs with them on and off are the same runs, frame by frame, in
/// everything the state log fingerprints (every object's transform with its scale, the camera, the sounds and haptic
/// pulses asked for, the analytics reports and the stored settings), headless and in the window, where the
/// renderer's own effects code runs too.
/// </summary>
[Collection(InProcessGame.Name)]
public sealed class EffectsTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("ringrise-effects-");

    public void Dispose() => _dir.Delete(recursive: true);

    // The bot breaks its first bonus wall at frame 1,010 with this seed, and the second at 1,049.
    private const int WindowFrames = 1060;

    [Fact]
    public void Runs_with_effects_on_and_off_give_the_same_trace_state_hash_and_state_log()
    {
        var onTrace = Path.Combine(_dir.FullName, "on.jsonl");
        var offTrace = Path.Combine(_dir.FullName, "off.jsonl");
        var onLog = Path.Combine(_dir.FullName, "on.state");
        var offLog = Path.Combine(_dir.FullName, "off.state");
        var on = HeadlessMode.Play(new PlayOptions { Headless = true, Bot = true, Runs = 2, Seed = 4, Trace = onTrace, StateLog = onLog }, NullLogger.Instance);
        var off = HeadlessMode.Play(new PlayOptions { Headless = true, Bot = true, Runs = 2, Seed = 4, Trace = offTrace, StateLog = offLog, Effects = false }, NullLogger.Instance);

        // The effects really ran: every kind of cue reached them, and none with them off.
        Assert.NotNull(on.EffectCues);
        Assert.All([EffectKind.RingPass, EffectKind.Pickup, EffectKind.WallBreak], k => Assert.True(on.EffectCues[k] > 0, $"no cue of kind {k}"));
        Assert.Null(off.EffectCues);

        Assert.Equal(on.Frames, off.Frames);
        Assert.Equal(on.StateHash, off.StateHash);
        Assert.Equal(File.ReadAllLines(offTrace), File.ReadAllLines(onTrace));
        AssertSameRun(File.ReadAllLines(offLog), File.ReadAllLines(onLog), on.Frames);
    }

    [Fact]
    public async Task Windows_with_effects_on_and_off_draw_the_same_run()
    {
        // Two windows at once, on separate processes: the screenshot's frame count makes both deterministic.
        var on = Task.Run(() => PlayWindow("on", effects: true));
        var off = Task.Run(() => PlayWindow("off", effects: false));
        var (onLog, onStderr) = await on;
        var (offLog, offStderr) = await off;

        // The effects really ran in the drawn frames: rings, pickups and broken walls all reached them.
        var cues = System.Text.RegularExpressions.Regex.Match(onStderr, @"effects took (\d+) ring passes, (\d+) pickups and (\d+) wall breaks");
        Assert.True(cues.Success, "the window with effects said nothing of the cues it took");
        Assert.All([1, 2, 3], g => Assert.True(int.Parse(cues.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, $"no cue of kind {g}: {cues.Value}"));
        Assert.DoesNotContain("effects took", offStderr, StringComparison.Ordinal);

        // The same windows show that a click within one frame would count: the mouse's events are read in a real window.
        Assert.Contains("Mouse presses and releases are read from the window's events", onStderr, StringComparison.Ordinal);

        AssertSameRun(offLog, onLog, WindowFrames);
    }

    /// <summary>Frame by frame; a difference is named by its frame and the part of the state that moved.</summary>
    private static void AssertSameRun(string[] off, string[] on, int frames)
    {
        Assert.Equal(frames, off.Length);
        Assert.Equal(frames, on.Length);
        var first = Enumerable.Range(0, frames).FirstOrDefault(i => off[i] != on[i], -1);
        if (first < 0)
        {
            return;
        }

        var (a, b) = (off[first].Split(' '), on[first].Split(' '));
        var parts = Enumerable.Range(0, a.Length / 2).Where(p => a[(2 * p) + 2] != b[(2 * p) + 2]).Select(p => a[(2 * p) + 1]);
        Assert.Fail($"frame {first + 1} differs in {string.Join(", ", parts)}:\n off {off[first]}\n on  {on[first]}");
    }

    private (string[] Log, string Stderr) PlayWindow(string name, bool effects)
    {
        var log = Path.Combine(_dir.FullName, name + ".window-state");
        List<string> args = ["--scene", "Level 1", "--bot", "--seed", "3", "--screenshot", Path.Combine(_dir.FullName, name + ".png"),
            "--at-frame", $"{WindowFrames}", "--state-log", log, "--data-dir", Path.Combine(_dir.FullName, name), "--verbose"];
        if (!effects)
        {
            args.Add("--no-effects");
        }

        var r = Support.Executable.Run(args, window: true);
        Assert.True(r.ExitCode == 0, $"ringrise exited {r.ExitCode}: {r.StdErr}");
        return (File.ReadAllLines(log), r.StdErr);
    }

    [Theory]
    [InlineData(true, "95 \u00D7 10", "42% climbed")]
    [InlineData(false, "", "")]
    public void The_panels_extra_lines_show_the_breakdown_and_the_share_climbed(bool effects, string breakdown, string climbed)
    {
        var world = new BotWorld(seed: 1, bot: false);
        // Set before the first frame, so the whole session runs with one setting.
        world.Engine.Graphics.Cues.Enabled = effects;
        world.Session.RunFrames(10);
        var scene = world.Engine.Scene!;
        var player = Find(scene, "Player");
        var finish = Find(scene, "Markers/Finish");

        // The ball 42 % of the way up after the first touch; the bar follows it.
        PlayerMove.FirstClick = 1;
        // Only the height changes. The frame that follows lets the progress bar take it up before
        // the game over panel is set up.
        player.Transform.Position = player.Transform.Position with { Y = finish.Transform.Position.Y * 0.42f };
        world.Session.RunFrames(1);
        player.GetComponent<PlayerMove>()!.gameOverScreen.Setup();
        world.Session.RunFrames(1);
        Assert.Equal(climbed, Label(scene, "UI/GameOverPanel/Climbed"));

        // 95 times 10 gives the 950 that the score label shows with effects on or off; only the
        // breakdown line depends on them.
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

    /// <summary>
    /// Throws with the path, so a renamed scene object fails by name and not as a null reference
    /// later.
    /// </summary>
    private static SceneObject Find(Scene scene, string path) => scene.Find(path) ?? throw new InvalidOperationException($"no '{path}'");

    private static string Label(Scene scene, string path) => Find(scene, path).GetComponent<TextLabel>()!.Text;
}
