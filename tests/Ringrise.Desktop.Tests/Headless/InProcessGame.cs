namespace Ringrise.Desktop.Tests.Headless;

/// <summary>Tests that play the game in this process share its class-level run state: they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessGame
{
    public const string Name = "In-process game";
}
