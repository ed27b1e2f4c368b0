using System.Globalization;
using Raylib_cs;
using Ringrise.Desktop.Cli;
using Ringrise.Desktop.Render;
using Ringrise.Game.Screens;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Hosting;

/// <summary>A screenshot taken on the way (see --shots): at a frame, with Esc pressed or a host screen opened first.</summary>
internal sealed record PlannedShot(int Frame, string Path, string? Open);

/// <summary>
/// The desktop shell around the game: the host's screens (pause, settings, controls), quitting, the player's
/// options applied as they change, the sound notice and the first launch's controls card.
/// </summary>
internal sealed partial class WindowMode
{
    private HostMenus _menus = null!;
    private List<PlannedShot> _plan = [];
    private PlannedShot? _planOpen;

    private void SetUpShell(Ringrise.Game.Presentation.Juice? juice)
    {
        var settings = new SettingsMenu(() => _remembered.Current, ChangeOptions, () => _menus.Close(), () => _menus.Open(HostScreen.Controls));
        _menus = new HostMenus(Engine, settings, Quit);
        Engine.PauseMenu = _menus.Pause;
        _juice = juice;
        _drawer.Host = () => new HostView(_menus.Showing, Engine.PauseMenu, _menus.Settings, _menus.Notice, _menus.NoticeAlpha(Engine.Time.RealTime), _audio.Muted, _remembered.Current.ReducedMotion, Engine.Time.RealTime);
        Engine.SceneStarted += BindTitle;
        if (Engine.Scene is { } first)
        {
            BindTitle(first);
        }

        var now = _remembered.Current;
        ApplySound(now);
        if (_juice is not null)
        {
            _juice.ReducedMotion = now.ReducedMotion;
        }

        if (!now.Adaptive && _drawer.Adaptive is not null)
        {
            _drawer.ChooseAntiAliasing(now.Msaa ?? Multisampling.Default, adaptive: false);
        }

        // A new data directory: the controls, once, over the title before the first press (a game started on
        // another scene by name goes straight there).
        if (_remembered.Active && !now.ControlsSeen && !_options.SceneGiven)
        {
            _menus.Open(HostScreen.Controls);
            ChangeOptions(_remembered.Current with { ControlsSeen = true });
        }

        if (_options.Shots is { } plan)
        {
            _plan = ReadPlan(plan);
        }
    }

    private Ringrise.Game.Presentation.Juice? _juice;

    private void Quit() => _done = true;

    /// <summary>The title's SETTINGS and QUIT buttons reach the host through its screen component.</summary>
    private void BindTitle(Scene scene)
    {
        foreach (var o in scene.AllObjects())
        {
            if (o.GetComponent<TitleScreen>() is { } title)
            {
                title.OpenSettings = () => _menus.Open(HostScreen.Settings);
                title.Quit = Quit;
            }
        }
    }

    /// <summary>Keeps <paramref name="next"/> and applies what changed to the running window.</summary>
    private void ChangeOptions(PlayerOptions next)
    {
        var was = _remembered.Current;
        _remembered.Set(next);
        ApplySound(next);
        if (next.Fullscreen != was.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (next.Msaa != was.Msaa || next.Adaptive != was.Adaptive)
        {
            _drawer.ChooseAntiAliasing(next.Msaa ?? Multisampling.Default, next.Adaptive);
        }

        if (_juice is not null)
        {
            _juice.ReducedMotion = next.ReducedMotion;
        }
    }

    private void ApplySound(PlayerOptions o)
    {
        _audio.Volume = o.Volume / 100f;
        _audio.Muted = o.Muted;
    }

    private void ToggleMute()
    {
        ChangeOptions(_remembered.Current with { Muted = !_remembered.Current.Muted });
        _menus.Tell(_audio.Muted ? "Sound off" : "Sound on", Engine.Time.RealTime);
        _log.SoundToggled(_audio.Muted ? "muted" : "on");
    }

    private void ToggleFullscreen() => ChangeOptions(_remembered.Current with { Fullscreen = !_remembered.Current.Fullscreen });

    /// <summary>
    /// The planned shot due with the frame about to be presented, if any. One that opens something first opens it
    /// once its frame has run; the shot is then of the next (paused) frame, and what it opened closes again.
    /// </summary>
    private PlannedShot? PlannedShotDue()
    {
        if (_planOpen is { } opened)
        {
            return opened;
        }

        foreach (var shot in _plan)
        {
            if (shot.Frame == _framesRun && !Engine.Paused && shot.Open is null)
            {
                return shot;
            }
        }

        return null;
    }

    /// <summary>After a frame is presented: opens what a planned shot of the next frame asks for.</summary>
    private void OpenForPlannedShot()
    {
        if (_planOpen is not null || Engine.Paused)
        {
            return;
        }

        foreach (var shot in _plan)
        {
            if (shot.Frame == _framesRun && shot.Open is { } open)
            {
                _planOpen = shot;
                switch (open)
                {
                    case "esc":
                        _menus.Escape();
                        break;
                    case "settings":
                        _menus.Open(HostScreen.Settings);
                        break;
                    case "controls":
                        _menus.Open(HostScreen.Controls);
                        break;
                    case "mute":
                        ToggleMute();
                        break;
                    case "reduced":
                        ChangeOptions(_remembered.Current with { ReducedMotion = !_remembered.Current.ReducedMotion });
                        break;
                }

                return;
            }
        }
    }

    /// <summary>Saves a planned shot and its companions, then closes what it opened (a toggled option stays).</summary>
    private void SavePlanned(PlannedShot shot)
    {
        SaveWithCompanions(shot.Path, out _);
        _plan.Remove(shot);
        if (ReferenceEquals(shot, _planOpen))
        {
            _planOpen = null;
            while (_menus.Showing != HostScreen.None)
            {
                _menus.Close();
            }
        }
    }

    /// <summary>
    /// The picture, then, with --shots, the same frame drawn without the texts' ink as <c>NAME.under.png</c> and
    /// the drawn texts' boxes as <c>NAME.json</c>.
    /// </summary>
    private bool SaveWithCompanions(string path, out string reason)
    {
        if (!ScreenCapture.Save(path, out reason))
        {
            return false;
        }

        if (_options.Shots is null)
        {
            return true;
        }

        _drawer.SubmitNoting(hideInk: true);
        var stem = Path.ChangeExtension(path, null);
        var saved = ScreenCapture.Save(stem + ".under.png", out reason);
        var (w, h) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        File.WriteAllText(stem + ".json", DrawnText.ToJson(_framesRun, w, h, _drawer.Player) + "\n");
        return saved;
    }

    private static List<PlannedShot> ReadPlan(string path)
    {
        var shots = new List<PlannedShot>();
        foreach (var line in File.ReadAllLines(path))
        {
            var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (words.Length is 2 or 3 && int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            {
                shots.Add(new PlannedShot(frame, words[1], words.Length == 3 ? words[2] : null));
            }
            else if (words.Length > 0)
            {
                throw new HostFailure($"--shots {path}: cannot read '{line.Trim()}' (frame, file, and esc, settings, controls, mute or reduced)");
            }
        }

        return shots;
    }
}
