using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Audio;

/// <summary>A sound the scene can play by name; without a sound device it stays silent but still counts plays.</summary>
public sealed class SoundSource : Component
{
    /// <summary>Name of the clip, as the host's sound bank knows it ("pickup", "ring", …).</summary>
    public string Clip = "";

    public float Volume = 1f;

    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        Engine.Audio.Play(Clip, Volume);
    }
}
