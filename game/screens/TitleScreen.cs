using Ringrise.Platform.Audio;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Screens;

/// <summary>The title screen: shows the level the player has reached and starts the level scene.</summary>
public sealed class TitleScreen : Component
{
    public TextLabel? LevelLabel;

    public SoundSource? ButtonSFX;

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
