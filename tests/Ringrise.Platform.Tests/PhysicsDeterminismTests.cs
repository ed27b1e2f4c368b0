using System.Numerics;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public class PhysicsDeterminismTests
{
    [Fact]
    public void Two_runs_of_the_same_debris_scene_end_bit_identical()
    {
        var first = Run(out var moved);
        var second = Run(out _);

        Assert.Equal(first, second);
        Assert.True(moved > 1f, $"the scene barely moved ({moved})");
    }

    /// <summary>Bursts of debris over a floor with balls, as the bonus walls make them; returns a hash of every pose.</summary>
    private static ulong Run(out float moved)
    {
        var f = new PhysicsFixture();
        var floor = f.Box("Floor", new Vector3(0, -0.5f, 0), listen: false);
        floor.Transform.LocalScale = new Vector3(8, 1, 30);
        var balls = new List<SceneObject>();
        for (var i = 0; i < 5; i++)
        {
            balls.Add(f.Ball($"Ball{i}", new Vector3(i - 2, 0.5f, 0)));
        }

        var found = new List<Collider>();
        for (var frame = 0; frame < 120; frame++)
        {
            if (frame % 20 == 0)
            {
                Burst(f, new Vector3(0, 1, frame / 10f), found);
            }

            f.StepOnce();
        }

        moved = 0;
        var hash = 14695981039346656037UL;
        foreach (var o in f.Engine.Scene!.Roots)
        {
            if (o.GetComponent<RigidBody>() is null)
            {
                continue;
            }

            var p = o.Transform.Position;
            var q = o.Transform.Rotation;
            moved = MathF.Max(moved, MathF.Abs(p.X));
            foreach (var v in (ReadOnlySpan<float>)[p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W])
            {
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(v)) * 1099511628211UL;
            }
        }

        return hash;
    }

    internal static void Burst(PhysicsFixture f, Vector3 at, List<Collider> found, int group = 0)
    {
        for (var x = 0; x < 4; x++)
        {
            for (var y = 0; y < 4; y++)
            {
                for (var z = 0; z < 4; z++)
                {
                    var piece = f.Cube("Piece", at + (0.2f * new Vector3(x, y, z)) - new Vector3(0.4f), 0.2f, 0.2f, group);
                    f.Engine.Destroy(piece, 3f);
                }
            }
        }

        f.Physics.OverlapSphere(at, 4f, found);
        foreach (var c in found)
        {
            c.AttachedBody?.AddExplosionForce(50f, at, 4f, 0.4f);
        }
    }
}

/// <summary>
/// The physics library's worker pool is one per process, and every single-threaded step elsewhere pauses it:
/// tests with worker threads run on their own, never beside other tests that step physics.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PhysicsWorkerPoolCollection
{
    public const string Name = "Physics worker pool";
}

[Collection(PhysicsWorkerPoolCollection.Name)]
public class PhysicsThreadingTests
{
    /// <summary>
    /// With worker threads (and enough bodies that the per-step passes go parallel) the results are the same as
    /// on one thread where they do not depend on the solver: trigger reports of a kinematic ball and debris
    /// landing on the floor.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Many_bodies_and_triggers_behave_alike_on_one_thread_and_many(int threads)
    {
        var f = new PhysicsFixture(threads);
        Assert.Equal(threads > 1, f.Physics.IsMultithreaded);
        var floor = f.Box("Floor", new Vector3(0, -0.5f, 0), listen: false);
        floor.Transform.LocalScale = new Vector3(40, 1, 40);
        var pieces = new List<SceneObject>();
        for (var i = 0; i < 1100; i++)
        {
            pieces.Add(f.Cube("Piece", new Vector3((i % 33) - 16, 0.5f + (i / 33 * 0.05f), (i / 33) - 16), 0.2f, 0.2f, group: 1));
        }

        for (var i = 0; i < 6; i++)
        {
            f.Trigger($"T{i}", new Vector3(0, 3, i * 2));
        }

        var ball = f.Ball("K", new Vector3(0, 3, -3), kinematic: true);
        for (var step = 0; step < 150; step++)
        {
            ball.Transform.Position = new Vector3(0, 3, -3 + (step * 0.15f));
            f.StepOnce();
        }

        string[] expected = [.. Enumerable.Range(0, 6).SelectMany(i => new[] { $"T{i}+K", $"K+T{i}", $"T{i}-K", $"K-T{i}" })];
        Assert.Equal(expected.Order(), f.Reports.Order());
        Assert.All(pieces, p => Assert.InRange(p.Transform.Position.Y, 0.05f, 0.15f));
        Assert.Equal(1101, f.Physics.BodyCount);
    }
}
