using Ringrise.Game.Run;
using Ringrise.Game.Tests.Support;
using Ringrise.Game.Track;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Tests.Track;

public sealed class ActiveFromLevelTests : IDisposable
{
    private readonly TrackWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData(1, 1, 0, true)]    // the default band: every level
    [InlineData(4, 5, 0, false)]   // joins later
    [InlineData(5, 5, 0, true)]    // from its first level on
    [InlineData(60, 5, 0, true)]   // no last level
    [InlineData(3, 1, 3, true)]    // a piece for the first levels only, in its last level
    [InlineData(4, 1, 3, false)]   // and gone after it
    [InlineData(-2, 1, 0, false)]  // a stored level below 1 is below every band
    public void A_piece_is_in_play_only_in_its_band_of_levels(int level, int from, int until, bool inPlay)
    {
        LevelControl.Level = level;
        var group = new SceneObject("Group");
        group.AddComponent(new ActiveFromLevel { From = from, Until = until });
        var hazard = group.AddChild(new SceneObject("Hazard") { Tag = "GameOver" });

        _world.Add(group);
        _world.Frames(1);

        Assert.Equal(inPlay, group.ActiveSelf);
        Assert.Equal(inPlay, hazard.ActiveInHierarchy);
    }
}
