using System.Numerics;
using Microsoft.Extensions.Logging;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Game.Presentation;

/// <summary>What baking stored on one outline: its object's path and, per mesh, the smoothed normals.</summary>
public sealed record OutlineBake(string ObjectPath, Outlinee Outline, IReadOnlyList<Mesh> Meshes, IReadOnlyList<IReadOnlyList<Vector3>> Normals);

/// <summary>
/// Does the editor's baking for loaded scene objects: every outline with precompute on and nothing stored yet gets
/// its smoothed normals stored in its lists, so that writing the scene back keeps them and the game skips the
/// smoothing at run time. Outlines inside inactive templates count too; their inactive descendants do not.
/// </summary>
public static class OutlineBaker
{
    public static IReadOnlyList<OutlineBake> BakeAll(IEnumerable<SceneObject> roots, ILogger? log = null)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var baked = new List<OutlineBake>();
        foreach (var root in roots)
        {
            foreach (var outline in root.GetComponentsInChildren<Outlinee>(includeInactive: true))
            {
                if (!outline.PrecomputeOutline || outline.BakeKeys.Count > 0)
                {
                    continue;
                }

                outline.Bake(log);
                baked.Add(new OutlineBake(
                    outline.Object.Path,
                    outline,
                    [.. outline.BakeKeys],
                    [.. outline.BakeValues.Select(v => (IReadOnlyList<Vector3>)v.data)]));
            }
        }

        return baked;
    }

    /// <summary>
    /// The editor's other half: outlines with precompute off that still store lists, and outlines whose two lists
    /// disagree in length, lose their lists. Returns those outlines; run it before <see cref="BakeAll"/> so that an
    /// outline with precompute on and broken lists is baked afresh.
    /// </summary>
    public static IReadOnlyList<Outlinee> ClearStale(IEnumerable<SceneObject> roots)
    {
        ArgumentNullException.ThrowIfNull(roots);
        var cleared = new List<Outlinee>();
        foreach (var root in roots)
        {
            foreach (var outline in root.GetComponentsInChildren<Outlinee>(includeInactive: true))
            {
                if (outline.ClearStaleLists())
                {
                    cleared.Add(outline);
                }
            }
        }

        return cleared;
    }
}
