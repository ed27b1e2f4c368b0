namespace Ringrise.Platform.Services;

/// <summary>Integers stored by key across runs of the game.</summary>
public interface IStoredSettings
{
    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key is absent.</summary>
    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    bool HasKey(string key);

    /// <summary>Writes pending changes; the engine calls it at the end of every frame.</summary>
    void Flush();

    /// <summary>Writes pending changes one last time, as the session ends.</summary>
    void FlushAtExit() => Flush();
}

/// <summary>The named haptic presets the game plays.</summary>
public enum HapticPreset
{
    Selection,
    Success,
    Warning,
    Failure,
    LightImpact,
    MediumImpact,
    HeavyImpact,
}

/// <summary>Plays haptic presets. Never throws into game code.</summary>
public interface IHaptics
{
    void Play(HapticPreset preset);
}

/// <summary>Level start and finish reports. Never throws into game code.</summary>
public interface IAnalytics
{
    void LevelStart(string level);

    void LevelFinish(bool success, float score, string level);
}

/// <summary>Plays short sounds by name. Without a device it stays silent.</summary>
public interface IAudioOutput
{
    void Play(string clip, float volume);
}

/// <summary>
/// Frame timing settings that only the window host can honour, and the blocking wait that frame pacing uses.
/// </summary>
public interface IFrameTiming
{
    /// <summary>Screen sleep timeout in seconds; −1 means never.</summary>
    void SetScreenSleepTimeout(int seconds);

    void SetVSyncCount(int count);

    void SetTargetFrameRate(int framesPerSecond);

    /// <summary>Blocks the calling thread for whole milliseconds (0 or more).</summary>
    void Sleep(int milliseconds);

    /// <summary>
    /// Whether blocking keeps frames in step with real time. False in deterministic runs, where every frame is
    /// exactly 1/60 s of game time whatever real time does: pacing there would only stall the run.
    /// </summary>
    bool HoldsFrames { get; }

    /// <summary>
    /// Whether the platform holds a frame at its own place in the frame, just before it shows the frame, rather
    /// than where the pacing stands: the pacing then only says until when (<see cref="HoldUntil"/>). A window that
    /// draws and steps physics after the end-of-frame stage keeps its swaps evenly spaced that way.
    /// </summary>
    bool DefersHold => false;

    /// <summary>With <see cref="DefersHold"/>: hold the frame until this real time (seconds of the engine's real clock).</summary>
    void HoldUntil(double realSeconds)
    {
    }
}
