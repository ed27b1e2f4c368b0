/*
 * Checks the legibility of text in the built scenes, both flat interface labels and labels
 * standing in the world. Each test builds a scene from the content library, looks objects up by
 * path and measures colours or positions without drawing a frame. The interface tests turn colours
 * into relative luminances and those into a contrast ratio, which a separate theory pins to known
 * pairs. The world test moves one marker through its stops and measures its distance to the labels
 * still standing.
 */
using Ringrise.Game;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Tests.Presentation;

/// <summary>Text on the shipped interface reads against what it is drawn on: at least 4.5:1 by the WCAG measure.</summary>
public class ReadabilityTests
{
    /// <summary>
    /// Shared by the tests of this class; each test calls Build for the scene it inspects.
    /// </summary>
    private static readonly ContentLibrary Content = new(ContentLibrary.DefaultRoot, GameComponents.CreateRegistry());

    public static TheoryData<string, string, string> TextOnBacking => new()
    {
        { "Level 1", "UI/TopBar/LevelCaption", "UI/TopBar/Backing" },
        { "Level 1", "UI/TopBar/LevelNumber", "UI/TopBar/Backing" },
        { "Level 1", "UI/LevelCompletePanel/Score", "UI/LevelCompletePanel/Card" },
        { "Level 1", "UI/LevelCompletePanel/Breakdown", "UI/LevelCompletePanel/Card" },
        { "Level 1", "UI/GameOverPanel/Sub", "UI/GameOverPanel/Card" },
        { "Level 1", "UI/GameOverPanel/Climbed", "UI/GameOverPanel/Card" },
        { "SampleScene", "UI/Tagline", "UI/TaglineBacking" },
    };

    [Theory]
    [MemberData(nameof(TextOnBacking))]
    public void Text_contrasts_with_its_solid_backing(string sceneName, string labelPath, string backingPath)
    {
        var scene = Content.Build(sceneName);
        var label = Find(scene, labelPath).GetComponent<TextLabel>()!;
        var backing = Find(scene, backingPath).GetComponent<Image>()!;

        // The ratio is computed from R, G and B alone, so both colours must be opaque: with any
        // transparency the colour on screen would also depend on what lies behind.
        Assert.Equal(1f, backing.Color.A);
        Assert.Equal(1f, label.Color.A);
        var ratio = Contrast(label.Color, backing.Color);
        Assert.True(ratio >= 4.5, $"{labelPath} on {backingPath}: {ratio:0.00}:1");

        // Drawn on top of the backing (later in hierarchy order) and inside it.
        var all = scene.AllObjects().ToList();
        Assert.True(all.IndexOf(label.Object) > all.IndexOf(backing.Object), $"{labelPath} is drawn under its backing");
        var outer = UiInput.RectOf(backing);
        var inner = UiInput.RectOf(label);
        Assert.True(inner.Y >= outer.Y && inner.Y + inner.Height <= outer.Y + outer.Height, $"{labelPath} sticks out of {backingPath}");
    }

    [Fact]
    public void The_top_bar_backing_holds_the_progress_bar_and_keeps_world_labels_clear()
    {
        var scene = Content.Build("Level 1");
        var backing = Find(scene, "UI/TopBar/Backing").GetComponent<Image>()!;
        var outer = UiInput.RectOf(backing);
        foreach (var part in (string[])["UI/TopBar/ProgressBack", "UI/TopBar/ProgressFill"])
        {
            // The bar parts are held to all four edges of the backing, where the label test above
            // compares only top and bottom.
            var r = UiInput.RectOf(Find(scene, part).GetComponent<Image>()!);
            Assert.True(r.X >= outer.X && r.X + r.Width <= outer.X + outer.Width && r.Y >= outer.Y && r.Y + r.Height <= outer.Y + outer.Height, $"{part} is not on the backing");
        }

        Assert.True(backing.KeepsLabelsClear);
    }

    /// <summary>
    /// White on black gives (1 + 0.05) / (0 + 0.05) = 21, the largest possible ratio, and equal
    /// colours give 1. Grey #777777 has luminance of about 0.184, so against white it reaches 1.05
    /// / 0.234 = 4.48, just under the 4.5 limit.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", "#000000", 21.0)]
    [InlineData("#777777", "#FFFFFF", 4.48)]
    [InlineData("#2F80ED", "#2F80ED", 1.0)]
    public void The_contrast_measure_matches_known_pairs(string a, string b, double expected) =>
        Assert.Equal(expected, Contrast(Color.FromHex(a), Color.FromHex(b)), 2);

    /// <summary>WCAG 2 contrast ratio of two opaque colours: (L1 + 0.05) / (L2 + 0.05) of their relative luminances.</summary>
    private static double Contrast(Color a, Color b)
    {
        var la = Luminance(a);
        var lb = Luminance(b);
        // Taking the larger luminance as numerator makes the order of the arguments irrelevant and
        // keeps the result at 1 or more.
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c) => (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    private static double Linear(float channel) => channel <= 0.04045 ? channel / 12.92 : Math.Pow((channel + 0.055) / 1.055, 2.4);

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
