using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Tests.Support;

/// <summary>
/// The track test level, from <c>scenes/track/Level 1.json</c> and its layout <c>scenes/track/layout.json</c>: the
/// run test level's player, train, pool and panels, and eleven copies of one track with three pickups, a hazard
/// off the centre line, plain and golden rings, a plus and a minus wall, the finish line and eleven bonus walls of
/// rising strength. It is built under the name "Level 1", so the panels' reload comes back to it.
/// </summary>
internal sealed class TrackLevel : ISceneSource
{
    public const string File = "scenes/track/Level 1.json";
    public const float FinishY = 12.8f;

    /// <summary>Where the bonus-complete marker waits before it is moved on by the broken walls.</summary>
    public const float BonusStartMarkerY = 15f;

    /// <summary>Strengths of the bonus walls, first to last, as the layout file gives them.</summary>
    public static readonly int[] BonusStrengths = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 100];

    private readonly ContentLibrary _content;

    public TrackLevel()
    {
        Assets = new AssetLibrary();
        Register("Ring", "#F1F0E5");
        Register("Plus", "#3DDC84");
        Register("Minus", "#FF5A5F");
        Register("Bonus0", "#FFC83D");
        Register("Bonus1", "#FF8FD1");
        Register("Bonus2", "#B15CFF");
        _content = new ContentLibrary(AppContext.BaseDirectory, GameComponents.CreateRegistry(), Assets);
    }

    public AssetLibrary Assets { get; }

    /// <summary>Scenes this source built, by name, in order.</summary>
    public List<string> Built { get; } = [];

    public Scene Build(string name)
    {
        Built.Add(name);
        return name == "Level 1" ? _content.Loader.LoadScene(File, name) : _content.Build(name);
    }

    private void Register(string name, string color) =>
        Assets.Register("Materials/" + name, new Material(name) { Color = Color.FromHex(color) });
}
