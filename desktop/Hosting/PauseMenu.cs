using Ringrise.Desktop.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Hosting;

/// <summary>
/// The pause screen's buttons: resume the same run, restart the level, the settings, go back to the title, or quit
/// the game (the host's settings and quitting, given by the window; without them those buttons do nothing).
/// </summary>
internal static class PauseMenu
{
    public const string LevelScene = "Level 1";
    public const string TitleScene = "SampleScene";

    public static MenuPanel For(Engine engine, Action? openSettings = null, Action? quit = null, Action? resume = null)
    {
        var card = PauseOverlay.Card;
        var x = card.X + ((card.Width - ButtonWidth) / 2);
        var menu = new MenuPanel();
        menu.Buttons.Add(new MenuButton("RESUME", new UiRect(x, card.Y + 210, ButtonWidth, 140), resume ?? (() => engine.Paused = false)));
        menu.Buttons.Add(new MenuButton("RESTART", new UiRect(x, card.Y + 385, ButtonWidth, 115), () => Leave(engine, LevelScene, resume)));
        menu.Buttons.Add(new MenuButton("SETTINGS", new UiRect(x, card.Y + 530, ButtonWidth, 115), openSettings ?? (() => { })));
        menu.Buttons.Add(new MenuButton("MENU", new UiRect(x, card.Y + 675, ButtonWidth, 115), () => Leave(engine, TitleScene, resume)));
        menu.Buttons.Add(new MenuButton("QUIT", new UiRect(x, card.Y + 820, ButtonWidth, 115), quit ?? (() => { })));
        return menu;
    }

    private const float ButtonWidth = 600;

    // The load happens at the end of this paused frame; the new scene starts running.
    private static void Leave(Engine engine, string scene, Action? resume)
    {
        engine.LoadScene(scene);
        if (resume is not null)
        {
            resume();
        }
        else
        {
            engine.Paused = false;
        }
    }
}
