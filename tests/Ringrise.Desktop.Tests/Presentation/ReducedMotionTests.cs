using Ringrise.Desktop.Tests.Headless;
using Ringrise.Game.Presentation;

namespace Ringrise.Desktop.Tests.Presentation;

/// <summary>Reduced motion hides the shake, the punches and the load's fade from the drawing, and only from it.</summary>
[Collection(InProcessGame.Name)]
public sealed class ReducedMotionTests
{
    [Fact]
    public void Reduced_motion_draws_no_shake_punch_or_fade_and_gives_them_back_when_it_is_turned_off()
    {
        var world = new BotWorld(seed: 1);
        var juice = Juice.Follow(world.Engine);
        var player = world.Engine.Scene!.Find("Player")!;
        var seen = new HashSet<string>();

        // The autoplayer's run: the level's fade at the start, ring punches on the climb, the walls' shake at the bonus.
        for (var frame = 0; frame < 1100 && seen.Count < 3; frame++)
        {
            world.Session.RunFrames(1);
            var moving = (Fade: juice.FadeAlpha > 0f, Punch: juice.HasPunches, Shake: juice.ShakeOffset != System.Numerics.Vector3.Zero);
            if (!moving.Fade && !moving.Punch && !moving.Shake)
            {
                continue;
            }

            juice.ReducedMotion = true;
            Assert.Equal(0f, juice.FadeAlpha);
            Assert.False(juice.HasPunches);
            Assert.Equal(System.Numerics.Vector3.Zero, juice.ShakeOffset);
            Assert.Equal(1f, juice.ScaleOf(player));
            juice.ReducedMotion = false;
            Assert.Equal(moving, (juice.FadeAlpha > 0f, juice.HasPunches, juice.ShakeOffset != System.Numerics.Vector3.Zero));
            foreach (var (what, on) in new[] { ("fade", moving.Fade), ("punch", moving.Punch), ("shake", moving.Shake) })
            {
                if (on)
                {
                    seen.Add(what);
                }
            }
        }

        Assert.Equal(["fade", "punch", "shake"], seen.Order(StringComparer.Ordinal));
    }
}
