using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Audio;

/// <summary>No sound at all, and no memory of what was played (long runs stay flat).</summary>
internal sealed class SilentAudio : IAudioOutput
{
    public void Play(string clip, float volume)
    {
    }
}
