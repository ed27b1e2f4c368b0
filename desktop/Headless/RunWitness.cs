using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Headless;

/// <summary>
/// What a session asks of the world outside the scene, in the order asked: the sounds (clip and volume), the
/// haptic presets, the analytics reports and the stored settings written. The session's services are wrapped to
/// note each call before passing it on; <see cref="StateLog"/> writes the fingerprints down frame by frame.
/// </summary>
public sealed class RunWitness
{
    public Fingerprint Sounds = new();
    public Fingerprint Haptics = new();
    public Fingerprint Analytics = new();
    public Fingerprint Settings = new();

    public IAudioOutput Wrap(IAudioOutput inner) => new WitnessedAudio(inner, this);

    public IHaptics Wrap(IHaptics inner) => new WitnessedHaptics(inner, this);

    public IAnalytics Wrap(IAnalytics inner) => new WitnessedAnalytics(inner, this);

    public IStoredSettings Wrap(IStoredSettings inner) => new WitnessedSettings(inner, this);

    private sealed class WitnessedAudio(IAudioOutput inner, RunWitness w) : IAudioOutput
    {
        public void Play(string clip, float volume)
        {
            w.Sounds.Note();
            w.Sounds.Mix(clip);
            w.Sounds.Mix(volume);
            inner.Play(clip, volume);
        }
    }

    private sealed class WitnessedHaptics(IHaptics inner, RunWitness w) : IHaptics
    {
        public void Play(HapticPreset preset)
        {
            w.Haptics.Note();
            w.Haptics.Mix((uint)preset);
            inner.Play(preset);
        }
    }

    private sealed class WitnessedAnalytics(IAnalytics inner, RunWitness w) : IAnalytics
    {
        public void LevelStart(string level)
        {
            w.Analytics.Note();
            w.Analytics.Mix(AnalyticsReport.LevelStartEvent);
            w.Analytics.Mix(level);
            inner.LevelStart(level);
        }

        public void LevelFinish(bool success, float score, string level)
        {
            w.Analytics.Note();
            w.Analytics.Mix(AnalyticsReport.LevelFinishEvent);
            w.Analytics.Mix(success);
            w.Analytics.Mix(score);
            w.Analytics.Mix(level);
            inner.LevelFinish(success, score, level);
        }
    }

    private sealed class WitnessedSettings(IStoredSettings inner, RunWitness w) : IStoredSettings
    {
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

        public void SetInt(string key, int value)
        {
            w.Settings.Note();
            w.Settings.Mix(key);
            w.Settings.Mix((uint)value);
            inner.SetInt(key, value);
        }

        public bool HasKey(string key) => inner.HasKey(key);

        public void Flush() => inner.Flush();

        public void FlushAtExit() => inner.FlushAtExit();
    }
}
