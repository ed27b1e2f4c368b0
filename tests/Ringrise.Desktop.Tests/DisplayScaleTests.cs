using Ringrise.Desktop.Hosting;

namespace Ringrise.Desktop.Tests;

public class DisplayScaleTests
{
    public static TheoryData<float, int, int, int, int> Windows => new()
    {
        { 1f, 0, 0, 540, 960 },            // a normal display: as asked
        { 2f, 3840, 2160, 1080, 1920 },    // 2x on a 4K monitor: doubled
        { 1.5f, 2560, 1600, 810, 1440 },   // 1.5x: half again
        { 2f, 1920, 1200, 608, 1080 },     // 2x on a monitor too short for it: as large as 90 % of its height allows
        { 2f, 0, 0, 1080, 1920 },          // monitor unknown: the scale alone
        { 0.5f, 3840, 2160, 540, 960 },    // a scale below 1 is ignored
        { float.NaN, 3840, 2160, 540, 960 },
        { 3f, 800, 600, 540, 960 },        // a monitor smaller than the window: never below the asked size
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_default_window_grows_with_the_display_scale_within_the_monitor(float scale, int monitorWidth, int monitorHeight, int width, int height) =>
        Assert.Equal((width, height), DisplayScale.Window(540, 960, scale, monitorWidth, monitorHeight));
}
