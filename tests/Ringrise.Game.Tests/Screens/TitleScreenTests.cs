/*
 * Plays the title screen through in a bare engine: one frame lets it fill the level label, then a
 * press of play and a second frame must lead to a scene build and a sound. The local scene source
 * records each requested name and answers with an empty scene, so the test can check what play
 * asked for.
 */
using Ringrise.Game.Screens;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Tests.Screens;

public class TitleScreenTests
{
    private sealed class Scenes : ISceneSource
    {
        public List<string> Built { get; } = [];

        public Scene Build(string name)
        {
            Built.Add(name);
            return new Scene(name);
        }
    }

    [Theory]
    [InlineData(null, "LEVEL 1")]
    [InlineData(7, "LEVEL 7")]
    public void The_title_shows_the_stored_level_and_play_starts_the_level_scene(int? stored, string shown)
    {
        // With null the store stays empty and the label must fall back to "LEVEL 1"; with 7 it
        // must read "LEVEL 7".
        var settings = stored is { } level ? new MemorySettings([new("QVLevelTExt4", level)]) : new MemorySettings();
        var scenes = new Scenes();
        var audio = new RecordingAudio();
        var engine = new Engine(new EngineOptions { Settings = settings, Scenes = scenes, Audio = audio });
        // Handed to the engine directly, so it leaves no entry in Built and the later check sees
        // just the scene that play requested.
        engine.SetScene(new Scene("SampleScene"));
        var label = engine.Add(new SceneObject("Level")).AddComponent<TextLabel>();
        var sound = new SoundSource { Clip = "button" };
        engine.Add(new SceneObject("Button")).AddComponent(sound);
        var title = new TitleScreen { LevelLabel = label, ButtonSFX = sound };
        engine.Add(new SceneObject("Menu")).AddComponent(title);
        engine.RunFrame(1f / 60);

        Assert.Equal(shown, label.Text);

        title.PlayButton();
        engine.RunFrame(1f / 60);

        Assert.Equal(["Level 1"], scenes.Built);
        Assert.Equal(1, sound.PlayCount);
    }
}
