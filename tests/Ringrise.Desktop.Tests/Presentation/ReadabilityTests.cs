using System.Globalization;
using Rectangle = Raylib_cs.Rectangle;
using Ringrise.Desktop.Tests.Support;
using Ringrise.Game;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Tests.Presentation;

/// <summary>
/// Every text the game draws reads against the pixels really behind it (at least 4.5:1 by the WCAG measure), and
/// the interface leaves the game visible: measured on the pictures of real windows of four sizes.
/// </summary>
public class ReadabilityTests(MomentShots moments, ITestOutputHelper output) : IClassFixture<MomentShots>
{
    /// <summary>The title's logo is drawn by the world's renderer and measured here, not held to the mark.</summary>
    private const string Logo = "RINGRISE";

    private static readonly string[] Hints = [SteerHint.HintText, "HOLD & DRAG TO STEER", "press to launch"];

    [Fact]
    public void Every_text_on_every_moment_and_size_reads_at_4_5_to_1_against_what_is_behind_it()
    {
        var table = new List<string>();
        var failures = new List<string>();
        var measured = 0;
        foreach (var shot in moments.Shots)
        {
            // What a panel's shade or a host screen's backdrop dims is not there to be read.
            foreach (var text in shot.Texts.Where(t => !t.Dimmed))
            {
                if (shot.Contrast(text) is not { } ratio)
                {
                    continue;
                }

                measured++;
                var line = string.Create(CultureInfo.InvariantCulture, $"{shot.Size,-9} {shot.Name,-13} {text.Text,-40} {text.Size,6:0.0} px {ratio,6:0.00}:1");
                table.Add(line);
                if (ratio < 4.5 && text.Text != Logo)
                {
                    failures.Add(line);
                }
            }
        }

        output.WriteLine(string.Join('\n', table));
        Assert.True(measured > 100, $"only {measured} texts could be measured");
        Assert.True(failures.Count == 0, "texts below 4.5:1:\n" + string.Join('\n', failures));
    }

    [Fact]
    public void The_smallest_text_at_1280_by_720_is_12_px_tall()
    {
        var small = moments.Shots.Where(s => s.Width == 1280)
            .SelectMany(s => s.Texts.Where(t => !t.Dimmed && s.Contrast(t) is not null && t.Size < 12f).Select(t => $"{s.Name}: '{t.Text}' {t.Size:0.0} px"))
            .ToList();
        Assert.True(small.Count == 0, string.Join('\n', small));
    }

    public static TheoryData<int, int> Sizes()
    {
        var data = new TheoryData<int, int>();
        foreach (var (w, h) in MomentShots.Sizes)
        {
            data.Add(w, h);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_interface_leaves_the_game_visible(int width, int height)
    {
        // The top card: a tenth of the window's height at most, and gone from the walls' labels at the bonus peak.
        foreach (var name in (string[])["start", "climb"])
        {
            var card = moments.At(name, width, height).Images.Single(i => i.Name == "UI/TopBar/Backing").Box;
            Assert.True(card.Height <= height * 0.1f, $"{name}: the top card is {card.Height:0} px of {height}");
        }

        var peak = moments.At("peak", width, height);
        var walls = peak.Texts.Where(t => t.Text.StartsWith('x') && int.TryParse(t.Text[1..], CultureInfo.InvariantCulture, out _)).ToList();
        Assert.NotEmpty(walls);
        foreach (var image in peak.Images.Where(i => i.Name.StartsWith("UI/TopBar/", StringComparison.Ordinal)))
        {
            Assert.True(image.Box.Y + image.Box.Height <= 0 || walls.All(w => !Overlap(w.Box, image.Box)), $"{image.Name} covers a bonus wall's label at the peak");
        }

        // The hints never sit on the ball.
        foreach (var name in (string[])["start", "hint", "climb"])
        {
            var shot = moments.At(name, width, height);
            Assert.True(shot.Ball is not null, $"{name}: no ball in the picture");
            var ball = shot.Ball.Value;
            var ballBox = new Rectangle(ball.X - ball.Z, ball.Y - ball.Z, 2 * ball.Z, 2 * ball.Z);
            foreach (var hint in shot.Texts.Where(t => Hints.Contains(t.Text)))
            {
                Assert.False(Overlap(hint.Box, ballBox), $"{name}: '{hint.Text}' at {hint.Box.Y:0} covers the ball at {ball.Y:0}");
            }
        }

        Assert.Contains(moments.At("hint", width, height).Texts, t => t.Text == SteerHint.HintText);

        // Esc pauses a level being played, and nothing else: not the title, not over either panel.
        Assert.Contains(moments.At("pause", width, height).Texts, t => t.Text == "PAUSED");
        foreach (var name in (string[])["title-esc", "complete-esc", "over-esc"])
        {
            Assert.DoesNotContain(moments.At(name, width, height).Texts, t => t.Text == "PAUSED");
        }

        Assert.Contains(moments.At("over-esc", width, height).Texts, t => t.Text == "GAME OVER");
        Assert.Contains(moments.At("complete-esc", width, height).Texts, t => t.Text == "LEVEL COMPLETE!");

        // The shell: quitting from the title and the pause card, the sound notice, the controls in one line.
        Assert.Contains(moments.At("title", width, height).Texts, t => t.Text == "QUIT");
        Assert.Contains(moments.At("pause", width, height).Texts, t => t.Text == "QUIT");
        Assert.Contains(moments.At("muted", width, height).Texts, t => t.Text == "Sound off");
        Assert.Contains(moments.At("title", width, height).Texts, t => t.Text.Contains("Space to launch", StringComparison.Ordinal));
    }

    private static bool Overlap(Rectangle a, Rectangle b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}

/// <summary>The top card as the scene lays it out.</summary>
public class TopCardLayoutTests
{
    private static readonly ContentLibrary Content = new(ContentLibrary.DefaultRoot, GameComponents.CreateRegistry());

    [Fact]
    public void The_top_bar_backing_holds_the_progress_bar_and_keeps_world_labels_clear()
    {
        var scene = Content.Build("Level 1");
        var backing = Find(scene, "UI/TopBar/Backing").GetComponent<Image>()!;
        var outer = UiInput.RectOf(backing);
        foreach (var part in (string[])["UI/TopBar/ProgressBack", "UI/TopBar/ProgressFill", "UI/TopBar/LevelCaption", "UI/TopBar/LevelNumber"])
        {
            var r = UiInput.RectOf(Find(scene, part).GetComponent<UiElement>()!);
            Assert.True(r.X >= outer.X && r.X + r.Width <= outer.X + outer.Width && r.Y >= outer.Y && r.Y + r.Height <= outer.Y + outer.Height, $"{part} is not on the backing");
        }

        Assert.True(backing.KeepsLabelsClear);
    }

    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    [InlineData("#2F80ED", "#2F80ED", 1.0)]
    public void The_contrast_measure_matches_known_pairs(string a, string b, double expected) =>
        Assert.Equal(expected, DrawnShot.Ratio(Rgb(a), Rgb(b)), 2);

    private static Raylib_cs.Color Rgb(string hex)
    {
        var c = Color.FromHex(hex);
        return new Raylib_cs.Color((int)MathF.Round(c.R * 255), (int)MathF.Round(c.G * 255), (int)MathF.Round(c.B * 255), 255);
    }

    /// <summary>
    /// Throws with the path in the message, so a renamed or removed object fails by name rather
    /// than as a null reference.
    /// </summary>
    private static SceneObject Find(Scene scene, string path) => scene.Find(path) ?? throw new InvalidOperationException($"no '{path}'");
}

/// <summary>The world's labels do not sit on each other.</summary>
public class WorldLabelTests
{
    private static readonly ContentLibrary Content = new(ContentLibrary.DefaultRoot, GameComponents.CreateRegistry());

    [Fact]
    public void The_bonus_marker_label_stays_clear_of_every_wall_label_wherever_the_train_stops()
    {
        var scene = Content.Build("Level 1");
        var marker = scene.Find("BonusCompleteMarker")!;
        var label = marker.FindChild("Label")!.GetComponent<TextLabel3D>()!;
        var layout = scene.AllObjects().Select(o => o.GetComponent<Ringrise.Game.Run.LevelControl>()).OfType<Ringrise.Game.Run.LevelControl>().Single().Levels[0];
        // Sorted by height because the loop below treats the first entries as the walls already
        // broken; in another order Skip would drop the wrong labels.
        var walls = layout.GetComponentsInChildren<TextLabel3D>(includeInactive: true).Where(l => l.Object.Parent?.Tag == "BonusWall").OrderBy(l => l.Transform.Position.Y).ToList();
        // Guards the loops below, which would pass without checking anything if no wall label were
        // found.
        Assert.Equal(11, walls.Count);
        var start = marker.Transform.Position;

        // Shown 6 units further on for every wall broken; the broken walls (and their labels) are gone by then.
        for (var broken = 0; broken <= 11; broken++)
        {
            marker.Transform.Position = start + new System.Numerics.Vector3(0, 6 * broken, 0);
            // Read again after each move, since the label is a child of the marker and travels
            // with it. At 11 broken walls Skip leaves nothing to compare.
            var at = label.Transform.Position;
            foreach (var wall in walls.Skip(broken))
            {
                var gap = MathF.Abs(wall.Transform.Position.Y - at.Y);
                // The required vertical gap grows with both font sizes: sizes 2 and 4 need (2 + 4)
                // * 0.75 = 4.5 units. A pair closer than that still passes if it is more than 1.5
                // units apart sideways.
                var clear = (wall.FontSize + label.FontSize) * 0.75f;
                Assert.True(gap >= clear || MathF.Abs(wall.Transform.Position.X - at.X) > 1.5f, $"after {broken} walls the marker's label is {gap:0.00} from '{wall.Text}'");
            }
        }
    }
}
