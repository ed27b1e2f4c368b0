/*
 * Works out a path and nothing more: the directory is neither created nor checked for access here.
 */
namespace Ringrise.Desktop.Hosting;

/// <summary>Where stored settings, analytics and screenshots go: --data-dir, else $XDG_DATA_HOME/ringrise, else ~/.local/share/ringrise.</summary>
internal static class DataDirectory
{
    public static string Resolve(string? option)
    {
        if (!string.IsNullOrWhiteSpace(option))
        {
            return Path.GetFullPath(option);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME counts as unset, as the XDG convention asks; otherwise the
        // result would move with the working directory.
        var root = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "ringrise");
    }
}
