using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Input;
using Ringrise.Platform.Time;
using Ringrise.Platform.Ui;

namespace Ringrise.Bench;

/// <summary>
/// The engine's own per-frame work: 200 objects in a hierarchy (20 roots, each with 3 children carrying 2
/// grandchildren each), every one with a frame handler that moves its transform and reads its world position,
/// a late handler that follows a target, one pacing routine waiting for the end of every frame and a timed call
/// that re-schedules itself. Once warm a frame should allocate nothing. The baseline does the same moves by hand
/// (arrays of poses, world matrices parent first, the follow step) with no engine: Ratio is what a whole engine
/// frame (input, fixed step, handler lists, timed calls, routines, interface) costs over the bare work.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private static readonly Vector2 Window = new(540, 960);
    private readonly UiInput _ui = new();
    private readonly ScriptedInput _input = new();
    private Engine _engine = null!;
    private int[] _parent = [];
    private Vector3[] _position = [];
    private Quaternion[] _rotation = [];
    private float[] _phase = [];
    private Matrix4x4[] _world = [];
    private Vector3 _camera;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine(new EngineOptions { RealClock = new ManualClock(), Input = _input });
        var scene = new Scene("bench");
        var objects = 0;
        for (var r = 0; r < 20; r++)
        {
            var root = Mover(scene, null, $"Root{r}", new Vector3(r, 0, 0));
            objects++;
            for (var c = 0; c < 3; c++)
            {
                var child = Mover(scene, root, $"Child{c}", new Vector3(0, 1, c));
                objects++;
                for (var g = 0; g < 2; g++)
                {
                    Mover(scene, child, $"Grandchild{g}", new Vector3(g, 0.5f, 0));
                    objects++;
                }
            }
        }

        var follower = new SceneObject("Camera");
        follower.AddComponent<Follow>().Target = scene.Find("Root0/Child0/Grandchild0");
        follower.AddComponent<Pacer>();
        scene.Add(follower);
        scene.Add(Interface());
        _engine.SetScene(scene);
        if (objects != 200)
        {
            throw new InvalidOperationException($"The scene has {objects} moving objects, not 200.");
        }

        for (var i = 0; i < 240; i++)
        {
            _engine.RunFrame(GameTime.DeterministicDelta);
        }

        PlainSetup(scene);
    }

    // The same hierarchy as arrays, in the scene's depth-first order so every parent comes before its children.
    private void PlainSetup(Scene scene)
    {
        var nodes = scene.AllObjects().Where(o => o.GetComponent<Move>() is not null).ToList();
        _parent = [.. nodes.Select(o => o.Parent is { } p ? nodes.IndexOf(p) : -1)];
        _position = [.. nodes.Select(o => o.Transform.LocalPosition)];
        _rotation = [.. nodes.Select(o => o.Transform.LocalRotation)];
        _phase = new float[nodes.Count];
        _world = new Matrix4x4[nodes.Count];
    }

    [Benchmark]
    public void RunFrame() => _engine.RunFrame(GameTime.DeterministicDelta);

    /// <summary>The 200 moves, world positions and the follow step written directly, parents before children.</summary>
    [Benchmark(Baseline = true)]
    public Vector3 PlainLoop()
    {
        const float dt = GameTime.DeterministicDelta;
        var seen = Vector3.Zero;
        for (var i = 0; i < _position.Length; i++)
        {
            _phase[i] += dt;
            _position[i] += Vector3.Transform(new Vector3(MathF.Sin(_phase[i]) * 0.01f, 0.02f, 0), _rotation[i]);
            _rotation[i] = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), _phase[i] * 0.1f);
            var local = Matrix4x4.CreateFromQuaternion(_rotation[i]) * Matrix4x4.CreateTranslation(_position[i]);
            _world[i] = _parent[i] < 0 ? local : local * _world[_parent[i]];
            seen += _world[i].Translation;
        }

        var t = Math.Clamp(7f * dt, 0f, 1f);
        _camera += (_world[0].Translation + new Vector3(0, 3, -10.94f) - _camera) * t;
        return seen + _camera;
    }

    /// <summary>The same frame plus the pointer over the interface (hover and press tests of its buttons).</summary>
    [Benchmark]
    public void RunFrameWithInterface()
    {
        _input.Hold(270, 480);
        _engine.RunFrame(GameTime.DeterministicDelta);
        _ui.Update(_engine.Graphics, _engine.Input, Window);
    }

    private static SceneObject Interface()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var sink = canvas.AddComponent<Sink>();
        var panel = canvas.AddChild(new SceneObject("Panel"));
        panel.AddComponent<Image>().Size = new Vector2(900, 1200);
        for (var i = 0; i < 3; i++)
        {
            var button = panel.AddChild(SceneObject.At("Button" + i, new Vector3(0, (i - 1) * 300, 0))).AddComponent<Button>();
            button.Size = new Vector2(600, 200);
            button.Target = sink;
            button.Method = nameof(Sink.Pressed);
        }

        return canvas;
    }

    private static SceneObject Mover(Scene scene, SceneObject? parent, string name, Vector3 position)
    {
        var o = SceneObject.At(name, position);
        o.AddComponent<Move>();
        if (parent is null)
        {
            scene.Add(o);
        }
        else
        {
            parent.AddChild(o);
        }

        return o;
    }

    private sealed class Move : Component
    {
        private float _phase;

        public Vector3 Seen;

        protected internal override void Frame()
        {
            _phase += Time.Delta;
            Transform.Translate(new Vector3(MathF.Sin(_phase) * 0.01f, 0.02f, 0), Space.Self);
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), _phase * 0.1f);
            Seen = Transform.Position;
        }
    }

    private sealed class Follow : Component
    {
        public SceneObject? Target;

        protected internal override void LateFrame()
        {
            var t = Math.Clamp(7f * Time.Delta, 0f, 1f);
            Transform.Position += (Target!.Transform.Position + new Vector3(0, 3, -10.94f) - Transform.Position) * t;
        }
    }

    private sealed class Sink : Component
    {
        public int Presses;

        public void Pressed() => Presses++;
    }

    private sealed class Pacer : Component
    {
        public int Ticks;

        protected internal override void Created()
        {
            StartRoutine(Pace());
            CallLater(nameof(Tick), 0.1f);
        }

        private void Tick()
        {
            Ticks++;
            CallLater(nameof(Tick), 0.1f);
        }

        private IEnumerator Pace()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                yield return null;
            }
        }
    }
}
