using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests;

/// <summary>
/// Instanced draws fed from the buffers each batch keeps, against Raylib's own call that uploads a new buffer every
/// time (the fallback): the same frame must come out the same to the pixel, in a tall and a wide window.
/// </summary>
public class InstanceBufferTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Kept_instance_buffers_draw_the_frame_exactly_as_a_new_buffer_per_draw(int width, int height)
    {
        using var dir = new TempDir();

        // A played frame of the level: track, rings with outlines, glowing and see-through pieces, the train.
        string[] play = ["--bot", "--seed", "3", "--width", $"{width}", "--height", $"{height}"];
        var kept = Executable.Shoot("Level 1", 240, dir, "kept", play);
        var fresh = Executable.Shoot("Level 1", 240, dir, "fresh", [.. play, "--fresh-instance-buffers"]);

        Assert.Equal((width, height), (kept.Width, kept.Height));
        Assert.True(kept.DistinctColors() > 1000, "the frame is (nearly) blank");
        var differing = new List<(int X, int Y)>();
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                if (kept.At(x, y) is var a && fresh.At(x, y) is var b && (a.R, a.G, a.B, a.A) != (b.R, b.G, b.B, b.A))
                {
                    differing.Add((x, y));
                }
            }
        }

        Assert.True(differing.Count == 0, $"{differing.Count} pixels differ, the first at {string.Join(", ", differing.Take(5))}");
    }
}
