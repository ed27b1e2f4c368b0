namespace Ringrise.Desktop.Bot;

/// <summary>
/// How well the autoplayer plays. The limits of the human-like skills are fixed values, never tuned to the
/// levels, so that their win rates measure how hard the levels are.
/// </summary>
/// <param name="Name">The name on the command line and in the run report.</param>
/// <param name="DelaySeconds">The bot acts on what the screen showed this long ago.</param>
/// <param name="DecisionSeconds">It picks a new aim this often (0: every frame).</param>
/// <param name="AimSigma">Standard deviation of the aim error in world x, drawn once per decision.</param>
/// <param name="MaxDragPixelsPerSecond">How fast its finger can move (infinity: no limit beyond its steering).</param>
/// <param name="HazardMissChance">The chance, per decision, of not seeing the nearest hazard ahead.</param>
public sealed record BotSkill(string Name, float DelaySeconds, float DecisionSeconds, float AimSigma, float MaxDragPixelsPerSecond, float HazardMissChance)
{
    /// <summary>Sees the current frame and steers every frame, without error.</summary>
    public static readonly BotSkill Expert = new("expert", 0f, 0f, 0f, float.PositiveInfinity, 0f);

    public static readonly BotSkill Casual = new("casual", 0.25f, 0.2f, 0.25f, 1500f, 0f);

    // The novice's finger is no slower than the casual player's: its limits are in seeing and deciding.
    public static readonly BotSkill Novice = new("novice", 0.4f, 0.35f, 0.5f, 1500f, 0.1f);

    public static IReadOnlyList<BotSkill> All { get; } = [Expert, Casual, Novice];

    public bool IsExpert => DelaySeconds == 0f && DecisionSeconds == 0f;

    /// <summary>The skill called <paramref name="name"/>, or null.</summary>
    public static BotSkill? Named(string? name) => All.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Whole frames of <paramref name="seconds"/> at the deterministic frame rate.</summary>
    internal static int Frames(float seconds, float delta) => Math.Max(0, (int)MathF.Round(seconds / delta));
}
