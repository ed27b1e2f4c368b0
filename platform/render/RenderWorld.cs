using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Platform.Render;

/// <summary>What the window host draws: the running renderers, cameras, 3D labels and canvases.</summary>
public sealed class RenderWorld
{
    public SlotList<Renderer> Renderers { get; } = new();

    public SlotList<Camera> Cameras { get; } = new();

    public SlotList<TextLabel3D> Labels { get; } = new();

    public SlotList<Canvas> Canvases { get; } = new();

    public SceneLighting? Lighting { get; set; }

    /// <summary>This frame's moments for presentation effects.</summary>
    public EffectCues Cues { get; } = new();

    /// <summary>Grows whenever a button starts or is destroyed, so canvases know to list their buttons again.</summary>
    internal int ButtonsVersion { get; set; }

    /// <summary>The camera that draws the world: the first one running.</summary>
    public Camera? MainCamera => Cameras.Count > 0 ? Cameras[0] : null;

    internal void Clear()
    {
        Renderers.Clear();
        Cameras.Clear();
        Labels.Clear();
        Canvases.Clear();
        Lighting = null;
        Cues.BeginFrame();
    }
}
