/*
 * Steps game time past the first touch, the 1 s delay and the 0.5 s slide, checking the bar's
 * position at each stage.
 */
using System.Numerics;
using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Game.Track;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Tests.Track;

public sealed class SlideAfterPressTests : IDisposable
{
    private readonly TrackWorld _world = new();

    /// <summary>
    /// FirstClick is static, so disposing the world resets it for the tests that follow.
    /// </summary>
    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_sliding_piece_waits_for_the_first_touch_then_its_delay_and_stops_at_its_offset()
    {
        var bar = SceneObject.At("Bar", new Vector3(-2f, 1f, 0f));
        bar.AddComponent(new SlideAfterPress { Offset = new Vector3(2f, 0f, 0f), Delay = 1f, Duration = 0.5f });
        _world.Add(bar);

        // However long the player waits before the first touch, nothing moves.
        _world.Seconds(3);
        Assert.Equal(-2f, bar.Transform.Position.X);

        PlayerMove.FirstClick = 1;
        _world.Seconds(0.98);
        Assert.Equal(-2f, bar.Transform.Position.X);

        // About 1.23 s after the touch the bar is 0.23 s into its slide, so it must be between its
        // two ends.
        _world.Seconds(0.25);
        Assert.InRange(bar.Transform.Position.X, -1.9f, -0.1f);

        _world.Seconds(1);
        Assert.Equal(new Vector3(0f, 1f, 0f), bar.Transform.Position);
    }
}
