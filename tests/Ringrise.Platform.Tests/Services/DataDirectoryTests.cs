/*
 * Pins the order in which DataDirectory.Resolve chooses: the explicit directory, then
 * XDG_DATA_HOME, then .local/share under the home directory. A ringrise subfolder is added to the
 * last two but not to an explicit choice. Variables are read through a function passed in, so the
 * tests leave the process environment alone.
 */
using Ringrise.Platform.Services;

namespace Ringrise.Platform.Tests.Services;

public class DataDirectoryTests
{
    [Theory]
    [InlineData("/tmp/mine", "/xdg", "/home/p", "/tmp/mine")] // --data-dir wins
    [InlineData(null, "/xdg", "/home/p", "/xdg/ringrise")]
    [InlineData(null, "", "/home/p", "/home/p/.local/share/ringrise")] // empty means unset
    [InlineData(null, null, "/home/p", "/home/p/.local/share/ringrise")]
    [InlineData(null, "relative/xdg", "/home/p", "/home/p/.local/share/ringrise")] // a relative XDG path is invalid
    [InlineData("  ", "/xdg", "/home/p", "/xdg/ringrise")] // a blank --data-dir counts as not given
    public void Resolve_picks_the_first_usable_place(string? explicitDir, string? xdg, string home, string expected)
    {
        var resolved = DataDirectory.Resolve(explicitDir, name => name == "XDG_DATA_HOME" ? xdg : null, home);

        Assert.Equal(expected, resolved);
    }

    [Fact]
    public void A_relative_data_dir_is_made_absolute()
    {
        // The base is the current directory of the process, not the home directory passed in.
        var resolved = DataDirectory.Resolve("saves", _ => null, "/home/p");

        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), resolved);
    }
}
