using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ringrise.Game.Run;
using Ringrise.Game.Track;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Bench.Bonus;

/// <summary>
/// A steady frame of the track's per-frame components with no hits: the follow camera, swinging golden rings
/// (a physics-step handler each), speed tints, jitters and spinners, with the boost held so every band and the
/// jitter stay busy. Once warm a frame should allocate nothing (the tint's tweens are pooled by the engine).
/// </summary>
[MemoryDiagnoser]
public class TrackFrameBench
{
    private Engine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.SetScene(new Scene("bench"));
        var player = _engine.Add(SceneObject.At("Player", Vector3.Zero));
        player.Tag = "Player";
        var cam = new SceneObject("Camera");
        cam.AddComponent<CameraFollow>().Playertarget = player.Transform;
        _engine.Add(cam);

        for (var i = 0; i < 10; i++)
        {
            var ring = SceneObject.At("GoldenRing" + i, new Vector3(1.5f, 3f * i, 0f));
            ring.AddComponent(new StaticMesh { Mesh = Primitives.Ring() });
            ring.AddComponent(new ModelRenderer { SharedMaterial = new Material("Ring") });
            ring.AddComponent(new SphereCollider { IsTrigger = true });
            ring.AddComponent(new RingCollision { MoveAble = true });
            _engine.Add(ring);
        }

        for (var i = 0; i < 20; i++)
        {
            var rail = SceneObject.At("Rail" + i, new Vector3(-3f, 3f * i, 0f));
            rail.AddComponent(new StaticMesh { Mesh = Explosion.CubeMesh });
            rail.AddComponent(new ModelRenderer { SharedMaterial = new Material("Rail") });
            rail.AddComponent<ColourTween>();
            var jitter = rail.AddChild(new SceneObject("Jitter"));
            jitter.AddComponent<vibrateObject>();
            jitter.AddComponent<RotateObject>();
            _engine.Add(rail);
        }

        PlayerMove.v_speed = 10f;
        for (var i = 0; i < 240; i++)
        {
            Frame();
        }
    }

    [Benchmark]
    public void Frame()
    {
        // The boost sweeps the bands so the tint keeps changing target.
        PlayerMove.v_speed = (PlayerMove.v_speed + 0.25f) % 20f;
        _engine.RunFrame(1f / 60);
    }
}
