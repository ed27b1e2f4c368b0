using Ringrise.Game.Screens;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Hosting;

/// <summary>Which of the host's own screens is open over the game.</summary>
internal enum HostScreen
{
    None,
    Pause,
    Settings,
    Controls,
}

/// <summary>
/// The host's screens over the game: the pause card, the settings panel and the controls card, one at a time,
/// each a modal menu while the engine is paused; and the short notices (sound on or off). Esc opens the pause card
/// only in the level and only while no panel of the level is open; over the title it only closes what is open.
/// A screen opened from another (settings from the pause card, controls from settings) goes back to it.
/// </summary>
internal sealed class HostMenus
{
    public const float NoticeSeconds = 1.6f;

    private readonly Engine _engine;
    private readonly Stack<HostScreen> _under = new();
    private double _noticeAt = double.NegativeInfinity;

    public HostMenus(Engine engine, SettingsMenu settings, Action quit)
    {
        _engine = engine;
        Settings = settings;
        Pause = PauseMenu.For(engine, () => Open(HostScreen.Settings), quit, Close);
        var card = ControlsCard;
        Controls.Buttons.Add(new MenuButton("GOT IT", new UiRect(card.X + ((card.Width - 560) / 2), card.Y + card.Height - 200, 560, 140), Close));
    }

    /// <summary>The controls card in canvas units.</summary>
    public static UiRect ControlsCard { get; } = new(110, 420, 860, 1080);

    public MenuPanel Pause { get; }

    public SettingsMenu Settings { get; }

    public MenuPanel Controls { get; } = new();

    public HostScreen Showing { get; private set; }

    public string? Notice { get; private set; }

    /// <summary>Esc: closes what is open, or pauses a level that is being played.</summary>
    public void Escape()
    {
        if (Showing != HostScreen.None)
        {
            Close();
        }
        else if (CanPause(_engine))
        {
            Open(HostScreen.Pause);
        }
    }

    /// <summary>Opens <paramref name="screen"/> over what is shown; closing it goes back to that.</summary>
    public void Open(HostScreen screen)
    {
        if (screen == HostScreen.None)
        {
            Close();
            return;
        }

        if (Showing != HostScreen.None && Showing != screen)
        {
            _under.Push(Showing);
        }

        Show(screen);
    }

    /// <summary>Back to what the open screen was opened from, or the game running again.</summary>
    public void Close()
    {
        if (_under.TryPop(out var below))
        {
            Show(below);
            return;
        }

        Showing = HostScreen.None;
        _engine.PauseMenu = Pause;
        _engine.Paused = false;
    }

    private void Show(HostScreen screen)
    {
        Showing = screen;
        _engine.PauseMenu = screen switch
        {
            HostScreen.Pause => Pause,
            HostScreen.Settings => Settings.Panel,
            _ => Controls,
        };
        _engine.Paused = true;
    }

    /// <summary>Shows <paramref name="text"/> for a moment, from <paramref name="now"/> (real seconds).</summary>
    public void Tell(string text, double now)
    {
        Notice = text;
        _noticeAt = now;
    }

    /// <summary>How much the notice shows at <paramref name="now"/>: 1, fading to 0 over its last quarter.</summary>
    public float NoticeAlpha(double now)
    {
        var age = now - _noticeAt;
        if (Notice is null || age < 0 || age >= NoticeSeconds)
        {
            return 0f;
        }

        return (float)Math.Clamp((NoticeSeconds - age) / (NoticeSeconds * 0.25), 0, 1);
    }

    /// <summary>A level is being played: not the title, and neither of the level's panels is open.</summary>
    public static bool CanPause(Engine engine)
    {
        if (engine.Scene is not { } scene || scene.Name != PauseMenu.LevelScene)
        {
            return false;
        }

        foreach (var o in scene.AllObjects())
        {
            if (o.ActiveInHierarchy && (o.GetComponent<LevelCompleteScreen>() is not null || o.GetComponent<GameOverScreen>() is not null))
            {
                return false;
            }
        }

        return true;
    }
}
