using BenchmarkDotNet.Attributes;
using Ringrise.Game;
using Ringrise.Platform.Scene;

namespace Ringrise.Bench.Scenes;

/// <summary>
/// The shipped scenes built from their files (<see cref="ContentLibrary.Build"/>: JSON read, objects made, fields
/// set, references resolved), against copying a scene built once, which is what the game does for every load
/// after the first (<c>SceneCatalog</c>). "Level 1" holds about 3,200 objects (eleven layouts, 69 balls, the
/// interface) and loads again for every run; the reload target is 30 ms including the first frame.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBench
{
    private ContentLibrary _content = null!;
    private Scene _built = null!;
    private Engine? _engine;

    [Params("Level 1", "SampleScene")]
    public string Scene { get; set; } = "Level 1";

    [GlobalSetup]
    public void Setup()
    {
        _content = new ContentLibrary(ContentLibrary.DefaultRoot, GameComponents.CreateRegistry());
        _built = _content.Build(Scene);
    }

    [Benchmark(Baseline = true, Description = "build from the files")]
    public Scene Build() => _content.Build(Scene);

    [Benchmark(Description = "copy of one build")]
    public Scene Copy() => _built.Copy();

    /// <summary>The whole reload as the engine does it: the old scene torn down, a copy started.</summary>
    [Benchmark(Description = "load into an engine (copy)")]
    public int LoadIntoEngine()
    {
        _engine ??= new Engine(new EngineOptions { Assets = _content.Assets });
        _engine.SetScene(_built.Copy());
        return _engine.SceneLoads;
    }
}
