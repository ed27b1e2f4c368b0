using System.Numerics;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;
using SceneT = Ringrise.Platform.Scene.Scene;

namespace Ringrise.Platform.Tests;

/// <summary>
/// The physics library rehashes its whole table of potential pairs whenever the pairs fill it past half, inside that
/// step. A world stepped on worker threads can have the table made big enough beforehand, at a still moment, and
/// keeps it so across scene loads; a world that must repeat exactly is left as it is.
/// </summary>
[Collection(PhysicsWorkerPoolCollection.Name)]
public class PhysicsPairTableTests
{
    // 130 cubes in one spot: 8,385 pairs, past half of the library's smallest table of 16,384 slots. They are crates,
    // too big for the grid that small pieces meet on, so their pairs are the library's.
    private const int BurstPieces = 130;
    private const float CrateSize = 0.8f;
    private const int BurstPairs = BurstPieces * (BurstPieces - 1) / 2;

    public static TheoryData<int, int, int, bool> Cases => new()
    {
        // threads, pairs reserved, bursts a few steps apart, whether the first bursts resize the table
        { 2, 0, 1, true },
        { 2, 20_000, 1, false },

        // 25,155 pairs: the table's 32,768 pairs, less what held it an eighth full, would not have room for them.
        { 2, 20_000, 3, false },
        { 2, 60_000, 3, false },
        { 0, 20_000, 1, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bursts_after_a_reservation_resize_no_table_even_after_a_scene_load(int threads, int reserve, int bursts, bool resizes)
    {
        var f = new PhysicsFixture(threads);
        f.Physics.ReservePairs(reserve);
        Assert.True(threads > 1 ? f.Physics.ReservedPairs >= reserve : f.Physics.ReservedPairs == 0, $"room for {f.Physics.ReservedPairs} pairs");
        for (var load = 0; load < 2; load++)
        {
            f.StepOnce();
            var before = f.Physics.PairTableResizes;
            List<SceneObject> first = [];
            for (var b = 0; b < bursts; b++)
            {
                var pieces = Burst(f, new Vector3(b * 10f, 0, 0));
                first = b == 0 ? pieces : first;
                f.Steps(3);
            }

            var paired = f.Physics.PotentialPairs;
            f.Steps(20);

            // Left alone, the table keeps what the first bursts grew it to.
            Assert.Equal(resizes && load == 0, f.Physics.PairTableResizes > before);

            // Only the game's own pairs are counted (after a load, pairs of removed pieces that the motion test turned
            // down when they left linger until pruned), and they still collide: the packed cubes are pushed apart.
            if (load == 0)
            {
                Assert.InRange(paired, BurstPairs * bursts * 9 / 10, BurstPairs * bursts * 11 / 10);
            }

            Assert.True(Spread(first) > 0.5f, $"the burst's pieces stayed within {Spread(first)} of each other");

            f.Engine.SetScene(new SceneT($"again{load}"));
        }
    }

    private static List<SceneObject> Burst(PhysicsFixture f, Vector3 at)
    {
        var pieces = new List<SceneObject>(BurstPieces);
        for (var i = 0; i < BurstPieces; i++)
        {
            // Overlapping cubes along a short diagonal, all within one cube's size.
            var piece = f.Cube($"Crate{i}", at + new Vector3(i * 0.0005f, i * 0.0003f, i * 0.0002f), CrateSize, 0.2f);
            piece.GetComponent<RigidBody>()!.UseGravity = false;
            pieces.Add(piece);
        }

        return pieces;
    }

    private static float Spread(List<SceneObject> pieces)
    {
        var most = 0f;
        foreach (var p in pieces)
        {
            most = MathF.Max(most, Vector3.Distance(p.Transform.Position, pieces[0].Transform.Position));
        }

        return most;
    }
}
