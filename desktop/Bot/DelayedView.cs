using System.Numerics;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Bot;

/// <summary>
/// What the screen showed over the last few frames: the player's position and where each track item stood and
/// whether it was shown, so that a bot can act on a picture that is some frames old.
/// </summary>
internal sealed class DelayedView(int delayFrames)
{
    private Snapshot[] _frames = [];
    private int _captured;

    public int DelayFrames { get; } = delayFrames;

    /// <summary>Forgets every picture; the track now has <paramref name="items"/> items.</summary>
    public void Reset(int items)
    {
        _frames = new Snapshot[DelayFrames + 1];
        for (var i = 0; i < _frames.Length; i++)
        {
            _frames[i] = new Snapshot(items);
        }

        _captured = 0;
    }

    /// <summary>Takes this frame's picture of <paramref name="player"/> and of the objects in <paramref name="items"/>.</summary>
    public void Capture<T>(SceneObject player, List<T> items)
        where T : IViewedItem
    {
        var s = _frames[_captured % _frames.Length];
        s.Player = player.Transform.Position;
        for (var i = 0; i < items.Count; i++)
        {
            var o = items[i].Object;
            s.Active[i] = o.ActiveInHierarchy;
            s.Positions[i] = o.Transform.Position;
        }

        _captured++;
    }

    /// <summary>The picture of <see cref="DelayFrames"/> frames ago, or the oldest one there is.</summary>
    public Snapshot Seen()
    {
        var back = Math.Min(DelayFrames, _captured - 1);
        return _frames[(_captured - 1 - back) % _frames.Length];
    }

    public sealed class Snapshot(int items)
    {
        public Vector3 Player;

        public Vector3[] Positions { get; } = new Vector3[items];

        public bool[] Active { get; } = new bool[items];
    }
}

/// <summary>A track item that a <see cref="DelayedView"/> takes pictures of.</summary>
internal interface IViewedItem
{
    SceneObject Object { get; }
}
