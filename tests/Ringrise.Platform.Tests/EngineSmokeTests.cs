/*
 * Drives a bare Engine through two frames, without the TestWorld helper, to show that a component
 * is created once and gets its frame handler in each frame.
 */
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public class EngineSmokeTests
{
    private sealed class Counter : Component
    {
        public int Frames;
        public int Creations;

        protected internal override void Created() => Creations++;

        protected internal override void Frame() => Frames++;
    }

    [Fact]
    public void Frame_handlers_run_after_creation()
    {
        var engine = new Engine();
        var scene = new Scene.Scene("test");
        var counter = new SceneObject("a").AddComponent<Counter>();
        scene.Add(counter.Object);
        engine.SetScene(scene);

        engine.RunFrame(1f / 60);
        engine.RunFrame(1f / 60);

        // Creation happens inside the first RunFrame, ahead of that frame's handlers, so neither
        // frame is lost.
        Assert.Equal(1, counter.Creations);
        Assert.Equal(2, counter.Frames);
    }
}
