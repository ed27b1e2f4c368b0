/*
 * Covers how the player's options are kept in the data directory, and when a remembered window
 * position may be used again. Options are saved to a file of their own beside the settings, and
 * only while the directory's lock is held, so a test that expects a file from Save takes the lock
 * first. Loading never needs it here. The window tests call RememberedWindow.IsOnAMonitor with
 * made-up monitors and touch no files.
 */
using Ringrise.Desktop.Hosting;
using Ringrise.Desktop.Tests.Support;
using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Tests;

public class PlayerOptionsTests
{
    [Fact]
    public void Options_round_trip_beside_the_settings_without_touching_them()
    {
        using var dir = new TempDir();
        var settings = dir.Write(FileSettings.FileName, "{\"QVLevelTE4\": 3}\n");
        // Without the lock Save would write nothing, and the load below would find no file.
        Assert.Equal(DataDirectoryLock.Outcome.Taken, DataDirectoryLock.TryTake(dir.Path, out _));
        var log = new RecordingLogger();
        var options = new PlayerOptions { Width = 720, Height = 1280, X = 40, Y = 60, Fullscreen = true, Muted = true, Msaa = 2, Volume = 35, Adaptive = false, ReducedMotion = true, ControlsSeen = true };

        options.Save(dir.Path, log);

        Assert.Equal(options, PlayerOptions.Load(dir.Path, log));
        Assert.Equal("{\"QVLevelTE4\": 3}\n", File.ReadAllText(settings));
        Assert.DoesNotContain("QVLevel", File.ReadAllText(Path.Combine(dir.Path, PlayerOptions.FileName)), StringComparison.Ordinal);
        Assert.Empty(log.Entries);
    }

    public static TheoryData<string, string> Broken => new()
    {
        { "not JSON", "{ width: 7" },
        { "not an object", "[1, 2]" },
        { "binary", "\u0000\u00ff\u00fe" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_one_warning_and_the_defaults(string what, string text)
    {
        using var dir = new TempDir();
        dir.Write(PlayerOptions.FileName, text);
        var log = new RecordingLogger();

        // The comparison is by value, so a fresh PlayerOptions stands for the defaults.
        Assert.True(new PlayerOptions() == PlayerOptions.Load(dir.Path, log), what);
        Assert.Single(log.Entries);
    }

    [Fact]
    public void Values_of_the_wrong_kind_or_out_of_range_are_left_at_their_defaults()
    {
        using var dir = new TempDir();
        // Only x and fullscreen are usable here. Each other value is dropped by itself, without
        // spoiling its neighbours and, unlike a file that cannot be parsed, without a warning.
        dir.Write(PlayerOptions.FileName, "{\"width\": \"wide\", \"height\": 99999, \"x\": 10, \"muted\": 1, \"fullscreen\": true, \"msaa\": 3, \"volume\": 101, \"adaptive\": \"no\", \"reducedMotion\": 1}");
        var log = new RecordingLogger();

        Assert.Equal(new PlayerOptions { X = 10, Fullscreen = true }, PlayerOptions.Load(dir.Path, log));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Only_the_holder_of_the_directory_lock_writes_them()
    {
        using var dir = new TempDir();
        // Nobody has taken the lock, so Save returns without throwing and leaves no file.
        new PlayerOptions { Muted = true }.Save(dir.Path, new RecordingLogger());

        Assert.False(File.Exists(Path.Combine(dir.Path, PlayerOptions.FileName)));
    }
}

public class RememberedPlaceTests
{
    /// <summary>
    /// Left, top, width and height: the second monitor spans x from 1920 to 3200 and ends at y
    /// 1024, 56 pixels above the first one's bottom.
    /// </summary>
    private static readonly (int, int, int, int)[] TwoMonitors = [(0, 0, 1920, 1080), (1920, 0, 1280, 1024)];

    /// <summary>
    /// The window is 540 wide. At x = -300 it keeps 240 pixels on the first monitor and counts; at
    /// x = -500 it keeps 40 and does not. At y = 1070 only 10 rows of 1080 are left.
    /// </summary>
    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(2000, 500, true)] // on the second monitor
    [InlineData(-300, 100, true)] // half off the left edge, its title bar still in reach
    [InlineData(16384, 16384, false)] // written by hand, or from a monitor long gone
    [InlineData(3200, 100, false)] // just past the right edge of the second monitor
    [InlineData(-500, 100, false)] // only a sliver of it on screen
    [InlineData(100, -200, false)] // its title bar above every monitor
    [InlineData(100, 1070, false)] // below the bottom, but for its title bar's first pixels
    [InlineData(2000, 1050, false)] // below the second monitor, which is shorter
    public void A_remembered_place_counts_only_when_its_top_edge_lies_on_a_monitor(int x, int y, bool used)
    {
        Assert.Equal(used, RememberedWindow.IsOnAMonitor(x, y, 540, TwoMonitors));
    }

    [Fact]
    public void Without_any_monitor_no_place_is_used()
    {
        // The same corner would lie on the first of the two monitors above, so the empty list
        // alone decides.
        Assert.False(RememberedWindow.IsOnAMonitor(0, 0, 540, []));
    }
}
