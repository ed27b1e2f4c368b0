namespace Ringrise.Desktop.Headless;

/// <summary>
/// What one run of the level scene came to, as the run report lists it. <see cref="OutcomeFrame"/> is the run's
/// frame in which a panel opened (null when none did); <see cref="Frames"/> goes on until the scene loads again.
/// </summary>
public sealed record RunRecord(
    int Layout,
    int Level,
    string Outcome,
    int Score,
    int FinalScore,
    int Multiplier,
    int Frames,
    int MaxBodies,
    int Errors,
    int? Train = null,
    int? OutcomeFrame = null)
{
    /// <summary>The train shown behind the ball is at most the level's pool of trailing balls.</summary>
    public const int PoolSize = 69;

    public const string Complete = "complete";
    public const string GameOver = "gameover";
    public const string Stalled = "stalled";
}
