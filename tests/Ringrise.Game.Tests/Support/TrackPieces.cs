/*
 * Assembles small object trees in code, so track tests can run without a scene file. The panel
 * fixture adds its canvas to the given world and wires the screen's references by hand, while the
 * wall helper returns an object that the caller still has to add.
 */
using System.Numerics;
using Ringrise.Game.Screens;
using Ringrise.Game.Track;
using Ringrise.Platform.Audio;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Tests.Support;

/// <summary>The level complete panel as the level scene holds it: inactive, with its score label, continue button and sound.</summary>
internal sealed class CompletePanel
{
    public CompletePanel(TrackWorld world)
    {
        var canvas = world.Add(new SceneObject("Canvas"));
        // Starts inactive, so IsOpen is false until the code under test activates this object.
        var panel = canvas.AddChild(new SceneObject("LevelCompletePanel", active: false));
        Screen = panel.AddComponent<LevelCompleteScreen>();
        Score = panel.AddChild(new SceneObject("Score")).AddComponent<TextLabel>();
        Continue = panel.AddChild(new SceneObject("Continue", active: false));
        Continue.AddChild(new SceneObject("Text")).AddComponent<TextLabel>();
        ButtonSound = canvas.AddChild(new SceneObject("ButtonSound")).AddComponent<SoundSource>();
        // The screen takes the label's object, while Score keeps the component so tests can read
        // its text.
        Screen.ScoreCountDisplay = Score.Object;
        Screen.ContinueBtn = Continue;
        Screen.ButtonSFX = ButtonSound;
    }

    public LevelCompleteScreen Screen { get; }

    public TextLabel Score { get; }

    public SceneObject Continue { get; }

    public SoundSource ButtonSound { get; }

    public bool IsOpen => Screen.Object.ActiveSelf;
}

/// <summary>Walls with a renderer and an <see cref="Explosion"/>, as layouts hold them.</summary>
internal static class Walls
{
    /// <summary>
    /// Builds a wall that breaks on its last point of strength: at strength 2 the first hit leaves
    /// 1 and the second breaks it. The tag is what contact code sees. Since the wall is not yet in
    /// a scene, a caller can first attach a collision component that refers to its Explosion.
    /// </summary>
    public static SceneObject Breakable(string name, Vector3 at, int strength, string tag)
    {
        var o = SceneObject.At(name, at);
        o.Tag = tag;
        o.AddComponent(new StaticMesh { Mesh = Explosion.CubeMesh });
        o.AddComponent(new ModelRenderer { SharedMaterial = new Material(name) { Color = Color.FromHex("#3DDC84") } });
        o.AddComponent(new Explosion { WallStrength = strength });
        return o;
    }
}
