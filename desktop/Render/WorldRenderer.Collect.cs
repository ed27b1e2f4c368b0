using System.Numerics;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Render;
using GameColor = Ringrise.Platform.Render.Color;

namespace Ringrise.Desktop.Render;

/// <summary>Gathering the frame's instances into batches.</summary>
internal sealed partial class WorldRenderer
{
    /// <summary>
    /// Compares b with a, so the greatest depth comes first: a blended surface needs what lies
    /// behind it drawn already.
    /// </summary>
    private static readonly Comparison<TransparentItem> FarToNear = static (a, b) => b.Depth.CompareTo(a.Depth);

    /// <summary>A material with this float above 0 is drawn as a hazard: in danger stripes, stopping at the rails.</summary>
    private const string StripesProperty = "_Stripes";

    /// <summary>
    /// Indexed like world.Renderers: slot i serves whichever renderer stands at i this frame, which
    /// is why SameLook is given the renderer too. The array only grows, so slots past the current
    /// count may hold old entries.
    /// </summary>
    private DrawEntry[] _entries = [];

    /// <summary>
    /// Gathers what the view may see. A renderer's batches and colours are kept until its mesh, materials or the
    /// sky change, and its packed matrices until its transform changes. Returns how many renderers were culled.
    /// </summary>
    private int CollectCached(RenderWorld world, Vector3 eye, Vector3 forward, Juice? punches, in Frustum view)
    {
        ResetBatches();
        var renderers = world.Renderers;
        if (_entries.Length < renderers.Count)
        {
            // At least doubles, so adding renderers one at a time seldom reallocates: 100 slots
            // and 101 renderers give 200. Existing entries are carried over with their cached
            // state.
            var grown = new DrawEntry[Math.Max(renderers.Count, _entries.Length * 2)];
            _entries.CopyTo(grown, 0);
            for (var i = _entries.Length; i < grown.Length; i++)
            {
                grown[i] = new DrawEntry();
            }

            _entries = grown;
        }

        var culled = 0;
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            var mesh = renderer.Mesh;
            if (mesh is null || !renderer.IsRunning)
            {
                continue;
            }

            var entry = _entries[i];
            if (entry.SameLook(renderer, mesh, _meshGeneration, _skyVersion))
            {
                // Restart found no GPU mesh for this same look, so it is not asked for again until
                // the look changes.
                if (entry.Gpu is null)
                {
                    continue;
                }

                // A cached entry does not go through _meshes.Get, so its use of the mesh is
                // reported here.
                _meshes.Touch(entry.Gpu);
            }
            else if (!Restart(entry, renderer, mesh))
            {
                continue;
            }

            var punch = punches?.ScaleOf(renderer.Object) ?? 1f;
            var transform = renderer.Transform;
            if (punch != 1f)
            {
                // A punched scale lasts a few frames; place it afresh and again once it is over.
                entry.Place(Matrix4x4.CreateScale(punch) * transform.LocalToWorld, entry.Gpu!.BoundsCenter, entry.Gpu.BoundsRadius);
                // Matches no real version, so the first frame without a punch places the entry
                // again even if the transform never moved.
                entry.TransformVersion = -1;
            }
            else if (entry.TransformVersion != transform.Version)
            {
                entry.Place(transform.LocalToWorld, entry.Gpu!.BoundsCenter, entry.Gpu.BoundsRadius);
                entry.TransformVersion = transform.Version;
            }

            if (!view.MaySee(entry.Center, entry.Radius))
            {
                // Counts only renderers that were placed and fell outside the view, not those
                // skipped above for want of a running state or a mesh.
                culled++;
                continue;
            }

            Gather(entry, eye, forward);
        }

        SortTransparent();
        return culled;
    }

    /// <summary>Notes the renderer's mesh and materials and finds their batches; false when there is nothing to draw.</summary>
    private bool Restart(DrawEntry entry, Renderer renderer, Mesh mesh)
    {
        var gpu = _meshes.Get(mesh);
        entry.Restart(renderer, mesh, gpu!, _meshGeneration, _skyVersion);
        if (gpu is null)
        {
            entry.Gpu = null;
            return false;
        }

        if (gpu.BoundsRadius < 0)
        {
            Bound(gpu, mesh);
        }

        foreach (var material in renderer.MaterialsView)
        {
            if (material is null || material.IsDestroyed)
            {
                continue;
            }

            var (pass, key, shader, color) = HowItDraws(gpu, material);
            color = Sparkle(renderer, color);
            entry.AddItem(pass, pass switch { DrawPass.Mask => _masks.Slot(key), DrawPass.Fill => _fills.Slot(key), _ => null }, shader, color);
        }

        return true;
    }

    /// <summary>The pass a material draws in, its batch key, shader and instance colour.</summary>
    private (DrawPass Pass, BatchKey Key, PassShader Shader, GameColor Color) HowItDraws(GpuMesh gpu, Material material)
    {
        switch (material.Shader)
        {
            case ShaderKind.OutlineMask:
                return (DrawPass.Mask, new BatchKey(gpu, _mask, material.GetFloat("_ZTest"), 0), _mask, GameColor.White);
            case ShaderKind.OutlineFill:
                return (DrawPass.Fill, new BatchKey(gpu, _fill, material.GetFloat("_ZTest"), material.GetFloat("_OutlineWidth")), _fill, material.GetColor("_OutlineColor"));
            default:
                var shader = material.Shader == ShaderKind.Glow ? _glow
                    : material.Floats.Count > 0 && material.GetFloat(StripesProperty) > 0 ? _hazard
                    : _lit;
                var color = material.Floats.Count > 0 && material.GetFloat(ThemeColors.Property) is > 0 and var tint
                    ? ThemeColors.For(tint, _skyTop, _skyBottom, material.Color)
                    : material.Color;
                return (material.IsTransparent ? DrawPass.Transparent : DrawPass.Opaque, new BatchKey(gpu, shader, 0, 0), shader, color);
        }
    }

    /// <summary>One wall piece in four is drawn a lighter tint of its wall's colour, so a burst glitters.</summary>
    private static GameColor Sparkle(Renderer renderer, GameColor color)
    {
        if (renderer.Object.Name != "Piece" || (renderer.GetHashCode() & 3) != 0)
        {
            return color;
        }

        return new GameColor(color.R + ((1f - color.R) * 0.45f), color.G + ((1f - color.G) * 0.45f), color.B + ((1f - color.B) * 0.45f), color.A);
    }

    /// <summary>Adds a placed entry's instances to this frame's batches.</summary>
    private void Gather(DrawEntry entry, Vector3 eye, Vector3 forward)
    {
        entry.Pack();
        GatherShadow(entry);
        for (var k = 0; k < entry.ItemCount; k++)
        {
            ref var item = ref entry.Items[k];
            switch (item.Pass)
            {
                case DrawPass.Mask:
                    _masks.Add(item.Batch!, item.Packed);
                    break;
                case DrawPass.Fill:
                    _fills.Add(item.Batch!, item.Packed);
                    break;
                case DrawPass.Transparent:
                    _transparent.Add(new TransparentItem(entry.Gpu!, item.Shader, item.Packed, Vector3.Dot(entry.Translation - eye, forward)));
                    break;
                default:
                    // Mirrored or not depends on the transform, so the batch is found when placed.
                    var set = entry.Mirrored ? _opaqueMirrored : _opaque;
                    if (item.Batch is null || item.Pass != (entry.Mirrored ? DrawPass.OpaqueMirrored : DrawPass.Opaque))
                    {
                        item.Batch = set.Slot(new BatchKey(entry.Gpu!, item.Shader, 0, 0));
                        item.Pass = entry.Mirrored ? DrawPass.OpaqueMirrored : DrawPass.Opaque;
                    }

                    set.Add(item.Batch, item.Packed);
                    break;
            }
        }
    }

    /// <summary>A sphere around the mesh: the middle of its box, out to its farthest vertex.</summary>
    private static void Bound(GpuMesh gpu, Mesh mesh)
    {
        var positions = mesh.Positions;
        if (positions.Length == 0)
        {
            gpu.BoxHalf = gpu.BoxMiddle = Vector3.Zero;
            gpu.BoundsCenter = Vector3.Zero;
            gpu.BoundsRadius = 0f;
            return;
        }

        var min = positions[0];
        var max = positions[0];
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var center = (min + max) * 0.5f;
        var radius = 0f;
        foreach (var p in positions)
        {
            radius = MathF.Max(radius, Vector3.DistanceSquared(p, center));
        }

        gpu.BoundsCenter = center;
        gpu.BoundsRadius = MathF.Sqrt(radius);
        gpu.BoxMiddle = center;
        gpu.BoxHalf = (max - min) * 0.5f;
        gpu.Shape = mesh.Name.Contains("Sphere", StringComparison.OrdinalIgnoreCase) ? 1f : mesh.Name.Contains("Ring", StringComparison.OrdinalIgnoreCase) ? 0.5f : 0f;
    }

    /// <summary>
    /// The planes of the Raylib camera's view in our world: its view and projection as Raylib builds them, after
    /// the z mirror. Outlines reach a few pixels past their object, so the sides are pushed out a little.
    /// </summary>
    private Frustum ViewFrustum(int width, int height, float near, float far)
    {
        var view = Matrix4x4.CreateLookAt(Camera.Position, Camera.Target, Camera.Up);
        var fov = Camera.FovY * MathF.PI / 180f;
        // Widens the view by 5% in angle and a further 2% in aspect: 60 degrees becomes 63. The
        // cap of 3 radians stays below pi, from where CreatePerspectiveFieldOfView throws, and a
        // height of 0 counts as 1 to avoid dividing by zero.
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.Min(fov * 1.05f, 3f), width / (float)Math.Max(height, 1) * 1.02f, near, far);
        // With row vectors the leftmost matrix acts first: mirror, then view, then projection.
        return new Frustum(RaylibConvert.MirrorZ * view * projection);
    }

    private void ResetBatches()
    {
        _opaque.Reset();
        _opaqueMirrored.Reset();
        _masks.Reset();
        _fills.Reset();
        _transparent.Clear();
        _shadows.Reset();
    }

    // Far to near; ties keep a stable order so overlapping panes do not flicker.
    private void SortTransparent() => _transparent.Sort(FarToNear);

    private void CollectPlain(RenderWorld world, Vector3 eye, Vector3 forward, Juice? punches)
    {
        ResetBatches();

        foreach (var renderer in world.Renderers)
        {
            var mesh = renderer.Mesh;
            if (mesh is null || !renderer.IsRunning)
            {
                continue;
            }

            var gpu = _meshes.Get(mesh);
            if (gpu is null)
            {
                continue;
            }

            var toWorld = renderer.Transform.LocalToWorld;
            if (punches?.ScaleOf(renderer.Object) is { } punch and not 1f)
            {
                toWorld = Matrix4x4.CreateScale(punch) * toWorld;
            }

            if (gpu.BoundsRadius < 0)
            {
                Bound(gpu, mesh);
            }

            var casts = false;
            var faint = true;

            foreach (var material in renderer.MaterialsView)
            {
                if (material is null || material.IsDestroyed)
                {
                    continue;
                }

                var (pass, key, shader, color) = HowItDraws(gpu, material);
                color = Sparkle(renderer, color);
                var packed = RaylibConvert.PackInstance(toWorld, color);
                if (pass is DrawPass.Opaque or DrawPass.Transparent)
                {
                    casts = true;
                    faint &= pass == DrawPass.Transparent && color.A < 0.9f;
                }

                switch (pass)
                {
                    case DrawPass.Mask:
                        _masks.Add(key, packed);
                        break;
                    case DrawPass.Fill:
                        _fills.Add(key, packed);
                        break;
                    case DrawPass.Transparent:
                        _transparent.Add(new TransparentItem(gpu, shader, packed, Vector3.Dot(toWorld.Translation - eye, forward)));
                        break;
                    default:
                        (toWorld.GetDeterminant() < 0 ? _opaqueMirrored : _opaque).Add(key, packed);
                        break;
                }
            }

            if (casts)
            {
                GatherShadowPlain(toWorld, gpu, faint);
            }
        }

        SortTransparent();
    }
}
