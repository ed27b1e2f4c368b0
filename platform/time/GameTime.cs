namespace Ringrise.Platform.Time;

/// <summary>The engine's view of time for the current frame. Handlers read it; only the engine advances it.</summary>
public sealed class GameTime
{
    /// <summary>The fixed physics step, in seconds.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>The frame delta in deterministic mode: exactly one sixtieth of a second.</summary>
    public const float DeterministicDelta = 1f / 60f;

    private readonly IRealClock _realClock;

    public GameTime(IRealClock realClock) => _realClock = realClock;

    /// <summary>Seconds of game time this frame covers (scaled).</summary>
    public float Delta { get; private set; }

    /// <summary>The physics step's delta, for physics-step handlers.</summary>
    public float FixedDelta => FixedStep;

    /// <summary>Scaled seconds since the engine started.</summary>
    public double ScaledTime { get; private set; }

    /// <summary>Real seconds since the engine started, unaffected by scaling or pausing.</summary>
    public double RealTime => _realClock.Seconds;

    /// <summary>Multiplies the frame delta; 0 pauses game time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Frames completed so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Counts frames begun: the frame in progress, or between frames the one that just ended.</summary>
    internal long CurrentFrame { get; private set; }

    internal void BeginFrame(float unscaledDelta)
    {
        CurrentFrame++;
        var delta = unscaledDelta * TimeScale;

        // A scale set to NaN or below zero stops time rather than running it backwards.
        Delta = float.IsFinite(delta) && delta > 0 ? delta : 0f;
        ScaledTime += Delta;
    }

    /// <summary>Gives the frame begun by <see cref="BeginFrame"/> another length: <paramref name="unscaledDelta"/> seconds.</summary>
    internal void Restate(float unscaledDelta)
    {
        var delta = unscaledDelta * TimeScale;
        var next = float.IsFinite(delta) && delta > 0 ? delta : 0f;
        if (next == Delta)
        {
            return;
        }

        ScaledTime += next - Delta;
        Delta = next;
    }

    internal void EndFrame() => FrameCount++;
}
