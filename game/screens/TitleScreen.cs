using Ringrise.Platform.Audio;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Screens;

/// <summary>The title screen: shows the level the player has reached, starts the level scene, and hands SETTINGS and QUIT to the host.</summary>
public sealed class TitleScreen : Component
{
    public TextLabel? LevelLabel;

    public SoundSource? ButtonSFX;

    /// <summary>What the SETTINGS button opens: the host's settings panel (none headless).</summary>
    public Action? OpenSettings { get; set; }

    /// <summary>What the QUIT button does: the host closes the game (nothing headless).</summary>
    public Action? Quit { get; set; }

    public void SettingsButton()
    {
        ButtonSFX?.Play();
        OpenSettings?.Invoke();
    }

    public void QuitButton() => Quit?.Invoke();

    /// <summary>The Play button's click handler.</summary>
    public void PlayButton()
    {
        ButtonSFX?.Play();
        Engine.LoadScene("Level 1");
    }

    protected override void Created()
    {
        if (LevelLabel is not null)
        {
            LevelLabel.Text = "LEVEL " + Engine.Settings.GetInt("QVLevelTExt4", 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }
}
