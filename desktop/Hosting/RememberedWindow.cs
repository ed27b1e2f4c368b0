using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ringrise.Desktop.Cli;

namespace Ringrise.Desktop.Hosting;

/// <summary>
/// The window's <see cref="PlayerOptions"/> in use: read before the window opens, applied to it, kept up to date
/// while it is shown (the last windowed size and place, not the fullscreen one) and written when an option
/// changes and when the game ends. Runs that must repeat exactly (screenshots) neither read nor write them.
/// </summary>
internal sealed class RememberedWindow(string directory, PlayerOptions loaded, bool active, ILogger log)
{
    private PlayerOptions _current = loaded;

    public static RememberedWindow For(PlayOptions options, string directory, ILogger log) =>
        options.Deterministic
            ? new RememberedWindow(directory, new PlayerOptions(), active: false, log)
            : new RememberedWindow(directory, PlayerOptions.Load(directory, log), active: true, log);

    public bool Muted => _current.Muted;

    /// <summary>The options as they stand (the last one set, in a run that does not keep them too).</summary>
    public PlayerOptions Current => _current;

    /// <summary>Whether the options were read from the data directory and are written back to it.</summary>
    public bool Active => active;

    /// <summary>The player changed an option: kept and, when active, written.</summary>
    public void Set(PlayerOptions next) => Changed(next);

    /// <summary>The command line with the remembered size and anti-aliasing where it named none.</summary>
    public PlayOptions Apply(PlayOptions options)
    {
        if (!active)
        {
            return options;
        }

        var sized = !options.SizeGiven && _current is { Width: { } w, Height: { } h }
            ? options with { Width = w, Height = h, SizeGiven = true }
            : options;
        return sized with { Msaa = options.Msaa ?? _current.Msaa };
    }

    /// <summary>After the window opened: its remembered place and fullscreen; --msaa given now is remembered.</summary>
    public void Opened(PlayOptions options)
    {
        if (!active)
        {
            return;
        }

        if (_current is { X: { } x, Y: { } y })
        {
            // A place remembered on a monitor that is gone now (or written by hand) would open the window where
            // no one can see it: the system's place instead.
            if (IsOnAMonitor(x, y, Raylib.GetScreenWidth(), Monitors()))
            {
                Raylib.SetWindowPosition(x, y);
            }
            else
            {
                log.WindowPlaceOffScreen(x, y);
                _current = _current with { X = null, Y = null };
            }
        }

        if (_current.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (options.Msaa is { } msaa && msaa != _current.Msaa)
        {
            Changed(_current with { Msaa = msaa });
        }
    }

    /// <summary>Each frame: the window's size and place while it is not fullscreen.</summary>
    public void Track()
    {
        if (!active || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen())
        {
            return;
        }

        var place = Raylib.GetWindowPosition();
        _current = _current with { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight(), X = (int)place.X, Y = (int)place.Y };
    }

    public void FullscreenToggled() => Changed(_current with { Fullscreen = !_current.Fullscreen });

    public void MuteToggled(bool muted) => Changed(_current with { Muted = muted });

    /// <summary>The game is closing: what the window ended as.</summary>
    public void Save()
    {
        if (active)
        {
            _current.Save(directory, log);
        }
    }

    /// <summary>The smallest part of the window's top edge that must lie on a monitor for it to be reached and moved.</summary>
    public const int GraspablePixels = 48;

    /// <summary>
    /// Whether a window placed with its top-left corner at (<paramref name="x"/>, <paramref name="y"/>) and
    /// <paramref name="width"/> wide shows enough of its top edge on one of <paramref name="monitors"/> to be
    /// grasped: the title bar sits there.
    /// </summary>
    public static bool IsOnAMonitor(int x, int y, int width, IEnumerable<(int X, int Y, int Width, int Height)> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        foreach (var m in monitors)
        {
            var left = Math.Max(x, m.X);
            var right = Math.Min((long)x + Math.Max(width, GraspablePixels), (long)m.X + m.Width);
            if (y >= m.Y && y < (long)m.Y + m.Height - (GraspablePixels / 2) && right - left >= GraspablePixels)
            {
                return true;
            }
        }

        return false;
    }

    private static List<(int X, int Y, int Width, int Height)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }

        return list;
    }

    private void Changed(PlayerOptions next)
    {
        _current = next;
        Save();
    }
}
