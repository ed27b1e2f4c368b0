/*
 * Times one sphere query against a grid that is built and stepped once in setup, so each measured
 * call searches the same unmoving scene and reuses one result list.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Scene;

namespace Ringrise.Bench;

/// <summary>The explosion's search: an overlap sphere of radius 4 among 2,000 colliders (debris, balls, triggers). It should allocate nothing.</summary>
[MemoryDiagnoser]
public class PhysicsQueryBench
{
    private readonly List<Collider> _found = new(512);
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.SetScene(new Scene("query"));
        for (var i = 0; i < 2000; i++)
        {
            // Fills a 20 × 5 × 20 grid at 0.5 spacing: i = 450 lands at (5, 0.5, 1).
            var o = SceneObject.At("Piece", new Vector3((i % 20) * 0.5f, (i / 400) * 0.5f, (i / 20 % 20) * 0.5f));
            o.Transform.LocalScale = new Vector3(0.2f);
            if (i % 10 == 0)
            {
                o.AddComponent<SphereCollider>().IsTrigger = true;
            }
            else
            {
                o.AddComponent<BoxCollider>();
                // Without gravity the frame below does not pull the pieces off the grid.
                o.AddComponent<RigidBody>().UseGravity = false;
            }

            _engine.Add(o);
        }

        _engine.RunFrame(0.02f);
        // An unmeasured first call, so that growth of the list past 512 hits happens here.
        Query();
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Physics.Dispose();

    [Benchmark]
    public int Query() => _engine.Physics.OverlapSphere(new Vector3(5, 1, 5), 4f, _found);
}
