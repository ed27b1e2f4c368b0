using Raylib_cs;
using Ringrise.Desktop.Tests.Support;

namespace Ringrise.Desktop.Tests;

/// <summary>Anti-aliasing in the real window: the same frame at --msaa 0 and 4.</summary>
public class MultisamplingTests
{
    [Fact]
    public void Four_samples_soften_the_edges_and_leave_the_rest_of_the_picture_as_it_was()
    {
        using var dir = new TempDir();
        var plain = Shoot(dir, 0);
        var smooth = Shoot(dir, 4);

        // An edge drawn at one sample per pixel jumps from one colour to the other; multisampling puts pixels of
        // partial cover between them, each part of the way from one side to the other.
        var rampPlain = MidRampPixels(plain);
        var rampSmooth = MidRampPixels(smooth);
        Assert.True(rampSmooth > 400, $"only {rampSmooth} pixels of partial cover at 4x ({rampPlain} without anti-aliasing)");
        Assert.True(rampSmooth > rampPlain * 4, $"{rampSmooth} pixels of partial cover at 4x against {rampPlain} without anti-aliasing");

        // Away from the edges it is the same frame: resolved, not shifted, darkened or blank.
        var changed = 0;
        for (var y = 0; y < plain.Height; y++)
        {
            for (var x = 0; x < plain.Width; x++)
            {
                if (Difference(plain.At(x, y), smooth.At(x, y)) > 24)
                {
                    changed++;
                }
            }
        }

        Assert.True(changed < plain.Width * plain.Height / 50, $"{changed} pixels changed by more than edge smoothing would");
    }

    private static Screenshot Shoot(TempDir dir, int msaa)
    {
        var png = Path.Combine(dir.Path, $"msaa{msaa}.png");
        var r = Executable.Run(["--scene", "Render Test", "--screenshot", png, "--at-frame", "3", "--data-dir", dir.Path, "--msaa", $"{msaa}"], window: true);
        Assert.True(r.ExitCode == 0, $"ringrise exited {r.ExitCode}: {r.StdErr}");
        Assert.Contains(msaa == 0 ? "Anti-aliasing: MSAA off." : $"Anti-aliasing: MSAA {msaa}x.", r.StdErr, StringComparison.Ordinal);
        return Screenshot.Load(png);
    }

    private static int Difference(Color a, Color b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    /// <summary>Pixels on a ramp: clearly apart from both neighbours (across or down), on the way from one to the other.</summary>
    private static int MidRampPixels(Screenshot shot)
    {
        var n = 0;
        for (var y = 1; y < shot.Height - 1; y++)
        {
            for (var x = 1; x < shot.Width - 1; x++)
            {
                var c = shot.At(x, y);
                if (Between(shot.At(x - 1, y), c, shot.At(x + 1, y)) || Between(shot.At(x, y - 1), c, shot.At(x, y + 1)))
                {
                    n++;
                }
            }
        }

        return n;
    }

    private static bool Between(Color a, Color c, Color b) =>
        Difference(a, c) > 40 && Difference(c, b) > 40
        && Within(a.R, c.R, b.R) && Within(a.G, c.G, b.G) && Within(a.B, c.B, b.B);

    private static bool Within(int a, int c, int b) => (c >= Math.Min(a, b) - 2) && (c <= Math.Max(a, b) + 2);
}
