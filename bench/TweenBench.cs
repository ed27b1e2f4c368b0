using BenchmarkDotNet.Attributes;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Bench;

/// <summary>
/// The speed-tint pattern: every tinted object starts a new half-second colour tween each frame, so about 30
/// run per object at once. Once warm a frame should allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    private Engine _engine = null!;

    [Params(1, 20)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new Engine();
        _engine.SetScene(new Scene("bench"));
        for (var i = 0; i < Objects; i++)
        {
            var tint = new SceneObject("tint" + i).AddComponent<TintEveryFrame>();
            tint.Target = new Material("m" + i) { Color = Color.White };
            _engine.Add(tint.Object);
        }

        for (var i = 0; i < 120; i++)
        {
            _engine.RunFrame(1f / 60);
        }
    }

    [Benchmark]
    public void Frame() => _engine.RunFrame(1f / 60);

    private sealed class TintEveryFrame : Component
    {
        private static readonly Color[] Bands = [new(1, 0, 0, 1), Color.FromBytes(253, 68, 0), Color.FromBytes(255, 160, 96)];
        public Material? Target;
        private int _frame;

        protected internal override void Frame() => Engine.Tweens.TweenColor(Target!, Bands[_frame++ / 7 % Bands.Length], 0.5f);
    }
}
