using Ringrise.Desktop.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Hosting;

/// <summary>The pause screen's buttons: resume the same run, restart the level, or go back to the title.</summary>
internal static class PauseMenu
{
    public const string LevelScene = "Level 1";
    public const string TitleScene = "SampleScene";

    public static MenuPanel For(Engine engine)
    {
        var card = PauseOverlay.Card;
        var x = card.X + ((card.Width - ButtonWidth) / 2);
        var menu = new MenuPanel();
        menu.Buttons.Add(new MenuButton("RESUME", new UiRect(x, card.Y + 250, ButtonWidth, 150), () => engine.Paused = false));
        menu.Buttons.Add(new MenuButton("RESTART", new UiRect(x, card.Y + 440, ButtonWidth, 130), () => Leave(engine, LevelScene)));
        menu.Buttons.Add(new MenuButton("MENU", new UiRect(x, card.Y + 610, ButtonWidth, 130), () => Leave(engine, TitleScene)));
        return menu;
    }

    private const float ButtonWidth = 600;

    // The load happens at the end of this paused frame; the new scene starts running.
    private static void Leave(Engine engine, string scene)
    {
        engine.LoadScene(scene);
        engine.Paused = false;
    }
}
