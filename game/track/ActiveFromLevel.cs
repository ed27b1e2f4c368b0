using Ringrise.Game.Run;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Track;

/// <summary>
/// Keeps a piece of the track (a hazard, a spinner, a ring, a whole group) in play only in a band of levels, so
/// the layouts grow harder as the player climbs the levels: the piece is taken out when the layout is placed in a
/// level below <see cref="From"/> or above <see cref="Until"/>. It reads the level that drives the track rules, as
/// the multiplier walls do.
/// </summary>
public sealed class ActiveFromLevel : Component
{
    /// <summary>The first level the piece is in play.</summary>
    public int From = 1;

    /// <summary>The last level the piece is in play; 0 for no last level.</summary>
    public int Until;

    /// <summary>Whether a piece with this band is in play at <paramref name="level"/>.</summary>
    public bool InPlayAt(int level) => level >= From && (Until <= 0 || level <= Until);

    protected override void Created()
    {
        if (!InPlayAt(LevelControl.Level))
        {
            Object.SetActive(false);
        }
    }
}
