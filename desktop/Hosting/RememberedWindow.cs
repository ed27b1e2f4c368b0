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
            Raylib.SetWindowPosition(x, y);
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

    private void Changed(PlayerOptions next)
    {
        _current = next;
        Save();
    }
}
