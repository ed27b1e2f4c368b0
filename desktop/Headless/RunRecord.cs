namespace Ringrise.Desktop.Headless;

/// <summary>What one run of the level scene came to, as the run report lists it.</summary>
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
    int? Train = null)
{
    /// <summary>The train shown behind the ball is at most the level's pool of trailing balls.</summary>
    public const int PoolSize = 69;

    public const string Complete = "complete";
    public const string GameOver = "gameover";
    public const string Stalled = "stalled";
}
