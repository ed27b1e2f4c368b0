/*
 * Samples single pixels and counts coloured areas, so a redrawn icon passes while its size, clear
 * corners and two main colours stay in place.
 */
using Ringrise.Desktop.Hosting;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests.Content;

/// <summary>The shipped icon (the window's, and a desktop entry's): a square RGBA picture of the ball and the ring.</summary>
public class IconTests
{
    [Fact]
    public void The_icon_is_a_square_with_see_through_corners_showing_the_blue_ball_and_the_gold_ring()
    {
        var shot = Screenshot.Load(Path.Combine(GameSession.ContentDirectory, WindowIcon.FileName));

        Assert.Equal((256, 256), (shot.Width, shot.Height));
        Assert.Equal(0, shot.At(0, 0).A);
        Assert.Equal(0, shot.At(255, 255).A);
        Assert.Equal(255, shot.At(128, 128).A);
        // Only opaque pixels count, and none can match both filters: blue needs B above 180, gold
        // needs it below 90.
        var blue = shot.Find(c => c.A == 255 && c.B > 180 && c.B > c.R + 100);
        var gold = shot.Find(c => c.A == 255 && c.R > 200 && c.G > 140 && c.B < 90);
        Assert.True(blue.Count > 3000 && Math.Abs(blue.Centre.X - 128) < 8, $"ball: {blue.Count} px at {blue.Centre}");
        Assert.True(gold.Count > 3000 && gold.Centre.Y > blue.Centre.Y, $"ring: {gold.Count} px at {gold.Centre}, ball at {blue.Centre}");
    }
}
