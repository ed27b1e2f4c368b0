using Jitter2.Collision;
using Jitter2.LinearMath;
using Microsoft.Extensions.Logging;

namespace Ringrise.Platform.Physics;

// The library keeps the pairs of shapes whose enlarged boxes overlap in one open-addressed table of at least 16,384
// slots. It doubles the table as soon as it is more than half full, and cuts it to four slots a pair as soon as a
// removal leaves it less than an eighth full, each time rehashing every pair at once inside the step that crossed
// the line: a bonus phase of 117,000 pairs at its peak rehashed it five times, up to 2 MB at a time. The library has
// no setting for the table's size, so a reservation holds it with pairs of its own: a cluster of small boxes far
// from everything, all overlapping one another, which the tree filter pairs with nothing else and turns down
// whenever the narrow phase asks about them. The held pairs keep the table an eighth full while the game's own
// pairs are few; once the game's pairs do that by themselves the cluster leaves, so that at the peak the table has
// room for the game's pairs alone, and it comes back, a part a step, when they fall again.
public sealed partial class PhysicsWorld
{
    /// <summary>The library's smallest table.</summary>
    private const int MinimumPairSlots = 16384;

    /// <summary>Held boxes that join or leave in one step: about 2 ms of the library's work at most.</summary>
    private const int BallastChunk = 64;

    /// <summary>Where the held pairs' boxes lie: far below and aside of any course.</summary>
    private static readonly JVector BallastSpot = new(-10000f, -10000f, -10000f);

    private readonly List<PairBallast> _ballast = [];

    /// <summary>Held boxes that left, kept to come back: the cluster tends itself at the peak, where nothing of ours allocates.</summary>
    private readonly Stack<PairBallast> _spareBallast = new();
    private int _ballastPairs;
    private int _hold;
    private int _reservedSlots;
    private int _pairSlots;

    /// <summary>Slots of the library's table of potential pairs after the last step (0 while a step runs beside the caller).</summary>
    public int PairSlots => _inFlight ? 0 : _world.DynamicTree.HashSetInfo.TotalSize;

    /// <summary>Times the library's table of potential pairs was found resized after a step or a reservation, since the world was made.</summary>
    public int PairTableResizes { get; private set; }

    /// <summary>Whether <see cref="ReservePairs"/> makes room; a benchmark turns it off to compare.</summary>
    public bool ReservesPairs { get; set; } = true;

    /// <summary>Potential pairs the table takes before it grows again (0: nothing reserved).</summary>
    public int ReservedPairs => _reservedSlots / 2;

    /// <summary>
    /// Makes the library's table of potential pairs big enough for <paramref name="pairs"/> pairs and holds it at that
    /// size for the life of the world, scene loads included, so that a burst of pieces never waits for it to be
    /// rehashed. Call it at a still moment: growing the table for 120,000 pairs took 50 to 100 ms here, once;
    /// a later call that asks for no more returns at once. Only worlds stepped on worker threads reserve: the held
    /// pairs cost over 1 ms a step on one thread, and a world that must repeat exactly keeps its tree as the game
    /// alone makes it.
    /// </summary>
    public void ReservePairs(int pairs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(pairs);
        ThrowIfStepInFlight();
        // The library's smallest table already has room for half its slots, and never shrinks below that.
        if (!_multithreaded || !ReservesPairs || pairs <= ReservedPairs || pairs <= MinimumPairSlots / 2)
        {
            return;
        }

        var started = Seconds(_engine);
        var slots = MinimumPairSlots;
        while (slots / 2 < pairs)
        {
            slots *= 2;
        }

        RemoveBallast(0);
        _hold = CliqueFor(slots / 8);
        if (_world.DynamicTree.HashSetInfo.TotalSize < slots)
        {
            // The table doubles only when more than half full: at half the size it must take over a quarter at once.
            // The boxes above the hold then leave with their pairs; the hold keeps the table from shrinking back.
            AddBallast(CliqueFor((slots / 4) + 1));
            RemoveBallast(_hold);
        }

        AddBallast(_hold - _ballast.Count);
        _reservedSlots = slots;
        NotePairSlots();
        if (_engine.Log.IsEnabled(LogLevel.Debug))
        {
            _engine.Log.LogDebug(
                "Physics: room for {Pairs} potential pairs ({Slots} slots, held by {Hold} boxes) in {Ms:F1} ms.",
                ReservedPairs, slots, _hold, (Seconds(_engine) - started) * 1000.0);
        }
    }

    /// <summary>
    /// After a step: the held boxes leave while the game's own pairs keep the table over 3/16 full, and come back
    /// while they keep it under 5/32 full (before a removal could leave it under an eighth).
    /// </summary>
    private void TendBallast()
    {
        if (_reservedSlots == 0)
        {
            return;
        }

        var own = _world.DynamicTree.HashSetInfo.Count - _ballastPairs;
        if (own >= _reservedSlots / 16 * 3)
        {
            RemoveBallast(Math.Max(0, _ballast.Count - BallastChunk));
        }
        else if (own < _reservedSlots / 32 * 5 && _ballast.Count < _hold)
        {
            AddBallast(Math.Min(BallastChunk, _hold - _ballast.Count));
        }
    }

    /// <summary>The tree filter's answer for a pair with a held box in it: only two held boxes pair, and the narrow phase never looks at them.</summary>
    private bool HeldPair(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        a is PairBallast && b is PairBallast && !_gate.InNarrowPhase;

    /// <summary>Boxes in the held cluster that give at least <paramref name="pairs"/> pairs among themselves.</summary>
    private static int CliqueFor(int pairs)
    {
        var n = 2;
        while ((long)n * (n - 1) / 2 < pairs)
        {
            n++;
        }

        return n;
    }

    private void AddBallast(int count)
    {
        var tree = _world.DynamicTree;
        for (var i = 0; i < count; i++)
        {
            var p = _spareBallast.TryPop(out var spare) ? spare : new PairBallast();
            var mark = LibraryMark();
            tree.AddProxy(p, active: true);
            LibraryCount(mark);
            _ballast.Add(p);
        }

        _ballastPairs = _ballast.Count * (_ballast.Count - 1) / 2;
    }

    /// <summary>Takes held boxes out, with their pairs, until <paramref name="keep"/> are left.</summary>
    private void RemoveBallast(int keep)
    {
        while (_ballast.Count > keep)
        {
            var p = _ballast[^1];
            var mark = LibraryMark();
            _world.DynamicTree.RemoveProxy(p);
            LibraryCount(mark);
            _ballast.RemoveAt(_ballast.Count - 1);
            _spareBallast.Push(p);
        }

        _ballastPairs = _ballast.Count * (_ballast.Count - 1) / 2;
    }

    /// <summary>
    /// Drops every body as the library's own clear does, but with the whole held cluster in the tree first: the
    /// library's clear would remove it too, and the table would shrink back as the pairs go.
    /// </summary>
    private void ClearKeepingBallast()
    {
        AddBallast(_hold - _ballast.Count);
        using var unpairing = _gate.Unpair();
        foreach (var body in _world.RigidBodies.ToArray())
        {
            // The library's fixed body stays (it refuses to remove it), as after its own clear.
            _world.Remove(body);
        }

        var tree = _world.DynamicTree;
        foreach (var proxy in tree.Proxies.ToArray())
        {
            if (proxy is not PairBallast)
            {
                tree.RemoveProxy(proxy);
            }
        }
    }

    private void NotePairSlots()
    {
        var slots = _world.DynamicTree.HashSetInfo.TotalSize;
        if (slots != _pairSlots)
        {
            PairTableResizes++;
            _pairSlots = slots;
        }
    }

    /// <summary>A held box: never moves, never touches anything, only keeps pairs in the library's table.</summary>
    private sealed class PairBallast : IDynamicTreeProxy
    {
        private static readonly JBoundingBox Box = new(BallastSpot - new JVector(0.5f), BallastSpot + new JVector(0.5f));

        public int NodePtr { get; set; }

        public int SetIndex { get; set; } = -1;

        public JVector Velocity => JVector.Zero;

        public JBoundingBox WorldBoundingBox => Box;
    }
}
