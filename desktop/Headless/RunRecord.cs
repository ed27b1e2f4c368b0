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
    int Errors)
{
    public const string Complete = "complete";
    public const string GameOver = "gameover";
    public const string Stalled = "stalled";
}
