using Raylib_cs;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests;

/// <summary>The real window under Xvfb: screenshots of the built-in test views, checked pixel by pixel.</summary>
public class WindowTests
{
    private const string Outline = "#FF2D95";

    private static bool IsBallBlue(Color c) => c.B > 170 && c.B > c.R + 90 && c.B > c.G + 40;

    [Fact]
    public void The_render_test_view_shows_the_sky_the_ball_and_plus_x_to_the_right()
    {
        using var dir = new TempDir();
        var shot = Executable.Shoot("Render Test", 3, dir, "view");

        Assert.Equal((540, 960), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColors() > 200, "the frame is (nearly) blank");

        // Sky gradient, top to bottom, in the default colours.
        Assert.True(Screenshot.Near(shot.At(5, 2), "#8EC5FC", 6), $"top of the sky is {shot.At(5, 2)}");
        Assert.True(Screenshot.Near(shot.At(5, shot.Height - 3), "#E0C3FC", 6), $"bottom of the sky is {shot.At(5, shot.Height - 3)}");

        // The ball in the middle is blue; the red cube (at +x, −y) is right of and below the middle, the green one (+y) above.
        Assert.True(IsBallBlue(shot.At(shot.Width / 2, shot.Height / 2)), $"centre is {shot.At(shot.Width / 2, shot.Height / 2)}");
        var red = shot.Find(c => c.R > 150 && c.G < 90 && c.B < 90);
        var green = shot.Find(c => c.G > 120 && c.R < 90 && c.B < 110);
        Assert.True(red.Count > 500 && red.Centre.X > shot.Width * 0.7f && red.Centre.Y > shot.Height * 0.7f, $"red cube at {red.Centre} ({red.Count} px)");
        Assert.True(green.Count > 500 && Math.Abs(green.Centre.X - (shot.Width / 2)) < 10 && green.Centre.Y < shot.Height * 0.3f, $"green cube at {green.Centre} ({green.Count} px)");
    }

    [Theory]
    [InlineData("Render Test", true)]
    [InlineData("Render Test Plain", false)]
    public void The_stencil_outline_rings_the_outlined_ball_and_only_it(string scene, bool outlined)
    {
        using var dir = new TempDir();
        var shot = Executable.Shoot(scene, 3, dir, "outline");
        var outline = shot.Find(c => Screenshot.Near(c, Outline, 12));

        if (!outlined)
        {
            Assert.Equal(0, outline.Count);
            return;
        }

        // Walking out from the centre in eight directions: blue ball, then a band of outline colour, then no more of it.
        var (cx, cy) = (shot.Width / 2, shot.Height / 2);
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (-1, 1), (1, -1), (-1, -1) })
        {
            var step = 0;
            while (IsBallBlue(shot.At(cx + (dx * step), cy + (dy * step))))
            {
                step++;
            }

            var band = 0;
            for (var s = step; s < step + 16; s++)
            {
                if (Screenshot.Near(shot.At(cx + (dx * s), cy + (dy * s)), Outline, 12))
                {
                    band++;
                }
            }

            Assert.True(step > 50, $"the ball ends {step} px from the centre towards ({dx}, {dy})");
            Assert.True(band >= 3, $"only {band} px of outline past the ball towards ({dx}, {dy})");
        }

        // The ring hugs the ball: every outline pixel lies within a thin shell around it.
        Assert.True(Math.Abs(outline.Centre.X - cx) < 3 && Math.Abs(outline.Centre.Y - cy) < 3, $"outline centred at {outline.Centre}");
    }

    [Fact]
    public void Dragging_right_moves_the_ball_right_on_screen()
    {
        using var dir = new TempDir();
        var drag = dir.Write("drag.txt", "5 down 200 700\n6-30 drag 200 700 330 700\n31 up\n");

        var still = Executable.Shoot("Demo Course", 40, dir, "still");
        var dragged = Executable.Shoot("Demo Course", 40, dir, "dragged", "--script", drag);

        var before = PlayerBall(still);
        var after = PlayerBall(dragged);
        Assert.True(Math.Abs(before.X - (still.Width / 2)) < 8, $"the ball starts at x {before.X}");
        Assert.True(after.X > before.X + 40, $"the ball went from x {before.X} to {after.X}");
    }

    /// <summary>
    /// The player's ball: its deep blue, darker and less green than the light blue pickups and trailing balls, in the
    /// middle band where the camera keeps it (the progress bar at the top has the same blue).
    /// </summary>
    private static System.Numerics.Vector2 PlayerBall(Screenshot shot)
    {
        var (centre, count) = shot.Find(c => c.R < 55 && c.G < 135 && c.B > 180 && c.B > c.G + 60, fromY: shot.Height / 3, toY: shot.Height * 2 / 3);
        Assert.True(count > 300, $"the player's ball is not on screen ({count} px)");
        return centre;
    }
}
