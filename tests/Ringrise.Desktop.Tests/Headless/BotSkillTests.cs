using Microsoft.Extensions.Logging.Abstractions;
using Ringrise.Desktop.Bot;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Hosting;
using Ringrise.Platform.Input;

namespace Ringrise.Desktop.Tests.Headless;

/// <summary>The human-like skills keep to their fixed limits, and a report of them repeats per seed.</summary>
[Collection(InProcessGame.Name)]
public class BotSkillTests
{
    public static TheoryData<string, int, int> HumanSkills() => new()
    {
        // skill, frames between decisions, frames of delay (at 1/60 s)
        { "casual", 12, 15 },
        { "novice", 21, 24 },
    };

    [Theory]
    [MemberData(nameof(HumanSkills))]
    public void A_person_decides_on_a_fixed_beat_from_a_picture_as_old_as_its_delay(string name, int period, int delay)
    {
        var world = new BotWorld(seed: 3, layout: 0, skill: BotSkill.Named(name));
        var playerYAtRead = new List<float>();
        var decisions = new List<(int Read, Autoplayer.Decision D)>();
        var bot = world.Bot!;
        world.Input.Source = new Watched(bot, () => playerYAtRead.Add(world.Engine.Scene!.Find("Player")!.Transform.Position.Y));
        bot.Decided += d => decisions.Add((playerYAtRead.Count - 1, d));

        // One run: a new scene starts the beat and the pictures over.
        world.Session.RunRuns(1);

        Assert.True(decisions.Count > 10, $"only {decisions.Count} decisions");
        Assert.All(decisions.Zip(decisions.Skip(1)), p => Assert.Equal(period, p.Second.D.Frame - p.First.D.Frame));

        // What the decision saw is where the ball stood `delay` frames before, not where it is now.
        var moving = decisions.Where(d => d.Read >= delay && playerYAtRead[d.Read] != playerYAtRead[d.Read - delay]).ToList();
        Assert.NotEmpty(moving);
        Assert.All(moving, d => Assert.Equal(playerYAtRead[d.Read - delay], d.D.SeenPlayer.Y));
    }

    [Theory]
    [InlineData("casual")]
    [InlineData("novice")]
    public void A_person_drags_no_faster_than_1500_pixels_a_second(string name)
    {
        var world = new BotWorld(seed: 5, layout: 3, skill: BotSkill.Named(name));
        var frames = new List<InputFrame>();
        world.Input.Source = new Watched(world.Bot!, null, frames);

        world.Session.RunFrames(25 * 60);

        var moves = frames.Zip(frames.Skip(1)).Where(p => p.First.PointerDown && p.Second.PointerDown)
            .Select(p => MathF.Abs(p.Second.PointerPosition.X - p.First.PointerPosition.X)).ToList();
        Assert.All(moves, m => Assert.True(m <= (1500f / 60f) + 1e-3f, $"a drag of {m} px in one frame"));

        // The cap is what holds it back: some moves run right up to it.
        Assert.Contains(moves, m => m > (1500f / 60f) - 0.01f);
    }

    [Fact]
    public void The_bot_never_draws_from_the_games_random_source()
    {
        var played = new BotWorld(seed: 9, layout: 4, skill: BotSkill.Novice);
        var untouched = new BotWorld(seed: 9, layout: 4, bot: false);
        for (var i = 0; i < 300; i++)
        {
            played.Bot!.Read();
        }

        Assert.Equal(untouched.Engine.Random.NextUInt(), played.Engine.Random.NextUInt());
    }

    [Fact]
    public void A_report_repeats_for_its_seed_and_names_the_skill()
    {
        var dir = Directory.CreateTempSubdirectory("ringrise-skill-");
        try
        {
            string Report(ulong seed, string file)
            {
                var path = Path.Combine(dir.FullName, file);
                HeadlessMode.Play(new PlayOptions { Headless = true, Bot = true, BotSkill = "casual", Runs = 2, Seed = seed, Report = path }, NullLogger.Instance);
                return File.ReadAllText(path);
            }

            var first = Report(21, "a.json");
            Assert.Equal(first, Report(21, "b.json"));
            Assert.NotEqual(first, Report(22, "c.json"));
            Assert.Contains("\"botSkill\": \"casual\"", first, StringComparison.Ordinal);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>Passes the bot's frames through, noting each one and calling back before the bot reads.</summary>
    private sealed class Watched(IInputSource inner, Action? before, List<InputFrame>? frames = null) : IInputSource
    {
        public InputFrame Read()
        {
            before?.Invoke();
            var f = inner.Read();
            frames?.Add(f);
            return f;
        }
    }
}
