using Microsoft.Extensions.Logging;

namespace Ringrise.Platform.Services;

/// <summary>Haptics for machines without a vibration motor: each preset is logged at debug level.</summary>
public sealed class LogHaptics(ILogger log) : IHaptics
{
    public void Play(HapticPreset preset)
    {
        try
        {
            if (log.IsEnabled(LogLevel.Debug))
            {
                log.LogDebug("Haptic preset {Preset}", preset);
            }
        }
        catch (Exception)
        {
            // A broken log sink must not stop the game over a pulse nobody can feel.
        }
    }
}
