using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests;

/// <summary>
/// Instanced draws fed from the buffers each batch keeps, against Raylib's own call that uploads a new buffer every
/// time (the fallback): the same frame must come out the same to the pixel, in a tall and a wide window, with the
/// GL calls on the main thread and on the driver's own (where shapes and text are flushed in short runs).
/// </summary>
public class InstanceBufferTests
{
    // A played frame of the level (track, rings with outlines, glowing and see-through pieces, the train) and the
    // title screen (buttons, text: most of what goes through Raylib's batch).
    [Theory]
    [InlineData("Level 1", 240, 540, 960, false)]
    [InlineData("Level 1", 240, 1280, 720, false)]
    [InlineData("Level 1", 240, 540, 960, true)]
    [InlineData("SampleScene", 60, 1280, 720, true)]
    public void Kept_instance_buffers_draw_the_frame_exactly_as_a_new_buffer_per_draw(string scene, int frame, int width, int height, bool driverThread)
    {
        using var dir = new TempDir();
        string[] play = ["--scene", scene, "--at-frame", $"{frame}", "--bot", "--seed", "3", "--width", $"{width}", "--height", $"{height}"];
        // The fallback as the frame was drawn before: a new buffer per draw, every GL call on the main thread.
        var kept = Shoot(dir, "kept", play, driverThread ? "true" : null);
        var fresh = Shoot(dir, "fresh", [.. play, "--fresh-instance-buffers"], null);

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

    private static Screenshot Shoot(TempDir dir, string name, string[] play, string? driverThread)
    {
        var env = new Dictionary<string, string?> { ["mesa_glthread"] = driverThread };
        var png = Path.Combine(dir.Path, name + ".png");
        var r = Executable.Run(["--screenshot", png, "--data-dir", dir.Path, .. play], env, window: true);
        Assert.True(r.ExitCode == 0, $"ringrise exited {r.ExitCode}: {r.StdErr}");
        return Screenshot.Load(png);
    }
}
