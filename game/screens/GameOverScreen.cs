using Ringrise.Platform.Audio;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Game.Screens;

/// <summary>
/// The panel a lost run shows. Opening it plays the failure preset on every platform; its restart button uses the
/// platform-dependent pulse instead. The two paths stay different on purpose.
/// </summary>
public sealed class GameOverScreen : Component
{
    /// <summary>Played by the restart button.</summary>
    public SoundSource ButtonSFX = null!;

    /// <summary>Not used: the Android pulse is reached through the class-level operation.</summary>
    public AndroidManager? AndroidManager;

    /// <summary>Not used.</summary>
    public SceneObject? resetBtn;

    /// <summary>Opens the panel. Changes no run state: the ball keeps running behind it.</summary>
    public void Setup()
    {
        Object.SetActive(true);
        Engine.Haptics.Play(HapticPreset.Failure);
    }

    public void RestartButton()
    {
        ButtonSFX.Play();
        HapticPulse.Play(Engine, HapticPreset.MediumImpact);
        Engine.LoadScene("Level 1");
        Object.SetActive(false);
    }

    public void ExitButton()
    {
        Engine.LoadScene("SampleScene");
        Object.SetActive(false);
    }
}
