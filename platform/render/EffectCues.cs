using System.Numerics;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Render;

/// <summary>Something worth a flourish that happened this frame: its kind (a game's own number), source and place.</summary>
public readonly record struct EffectCue(int Kind, SceneObject Source, Vector3 Position);

/// <summary>
/// The moments presentation effects react to (a ring passed, a wall broken), posted by components as they
/// happen and read once after the late frame handlers. Posting changes nothing of the scene; the list holds
/// only the current frame's cues.
/// </summary>
public sealed class EffectCues
{
    private readonly List<EffectCue> _frame = [];

    /// <summary>Off: nothing is kept, and presentation-only components stand aside.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The cues posted since the frame began.</summary>
    public IReadOnlyList<EffectCue> ThisFrame => _frame;

    public void Post(int kind, SceneObject source, Vector3 position)
    {
        if (Enabled)
        {
            _frame.Add(new EffectCue(kind, source, position));
        }
    }

    internal void BeginFrame() => _frame.Clear();
}
