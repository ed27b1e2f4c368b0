using System.Numerics;
using Raylib_cs;
using GameColor = Ringrise.Platform.Render.Color;

namespace Ringrise.Desktop.Render;

/// <summary>
/// Soft blob shadows: every small thing in front of the board lays a soft patch on it, carried along the light a
/// little and spreading and fading as the thing rises off the board. They are instanced quads in one draw, drawn
/// after the opaque passes without writing depth, so whatever stands in front still covers them.
/// </summary>
/// <remarks>
/// Note: a shadow map would draw every piece of the bonus peak once more into a depth pass, which costs about as
/// much as the pieces themselves under a software rasteriser; a blob costs one quad a caster and nothing for the
/// board. Blobs also suit the look: the light comes from the camera's side, so cast shadows would be short anyway.
/// </remarks>
internal sealed partial class WorldRenderer
{
    /// <summary>Things further than this off the board cast no shadow.</summary>
    private const float MaxShadowGap = 1.6f;

    /// <summary>Shadows land only on the board, which is this wide on either side of the centre line.</summary>
    private const float BoardHalfWidth = 2.5f;

    private const float ShadowStrength = 0.42f;

    /// <summary>At most this many small things (pieces) get a shadow in a frame; past that a shadow more is lost among the pieces.</summary>
    private const int MaxSmallShadows = 600;

    private static readonly GameColor ShadowTone = new(0.10f, 0.06f, 0.20f);

    private readonly PassShader _shadow = new("shadow", ShaderSources.ShadowVertex, ShaderSources.ShadowFragment);
    private readonly BatchSet _shadows = new();
    private InstanceBatch? _blobBatch;
    private int _shadowVersion;
    private Vector3 _shadowLight;
    private float _shadowPlane = float.NaN;
    private int _smallShadows;

    /// <summary>Notes the frame's light and plane; cached shadows are placed again when either changed.</summary>
    private void BeginShadows(Platform.Render.SceneLighting? lighting, Vector3 light)
    {
        var plane = lighting is { Shadows: true } ? lighting.ShadowPlane : float.NaN;
        _smallShadows = 0;
        var blob = float.IsNaN(plane) ? null : _meshes.Get(BlobMesh);
        _blobBatch = blob is null ? null : _shadows.Slot(new BatchKey(blob, _shadow, 0, 0));
        if (plane.Equals(_shadowPlane) && light == _shadowLight)
        {
            return;
        }

        _shadowPlane = plane;
        _shadowLight = light;
        _shadowVersion++;
    }

    /// <summary>Adds <paramref name="entry"/>'s shadow to the frame's batch, placing it first when it moved.</summary>
    private void GatherShadow(DrawEntry entry)
    {
        if (!entry.CastsShadow || _blobBatch is null)
        {
            return;
        }

        if (entry.ShadowVersion != _shadowVersion)
        {
            entry.ShadowVersion = _shadowVersion;
            entry.HasShadow = TryShadow(entry.ToWorld, entry.Gpu!, entry.ShadowFaint, out var placed, out var shape, out entry.ShadowSmall);
            entry.Shadow = RaylibConvert.PackUnmirrored(placed, shape);
        }

        if (entry.HasShadow && (!entry.ShadowSmall || _smallShadows++ < MaxSmallShadows))
        {
            _shadows.Add(_blobBatch, entry.Shadow);
        }
    }

    private static readonly Platform.Render.Mesh BlobMesh = Platform.Render.Primitives.Quad();

    /// <summary>
    /// The placing of a shadow for a mesh with box <paramref name="gpu"/> placed by <paramref name="toWorld"/>,
    /// or false when it casts none (too far off the board, beside it, behind it, or as big as the board itself).
    /// The colour row carries the shape: red 1 for round, 0.5 for a ring, green and blue where the solid core ends across and along.
    /// </summary>
    private bool TryShadow(in Matrix4x4 toWorld, GpuMesh gpu, bool faint, out Matrix4x4 placed, out GameColor shape, out bool small)
    {
        placed = default;
        shape = default;
        small = false;
        var m = toWorld;
        var h = gpu.BoxHalf;
        var c = Vector3.Transform(gpu.BoxMiddle, m);
        var ex = (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z);
        var ey = (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z);
        var ez = (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z);
        // A ball grown at the finish sinks into the board; only what stands behind it (the board) casts nothing.
        var gap = _shadowPlane - (c.Z + ez);
        if (c.Z > _shadowPlane - 0.02f || gap > MaxShadowGap || ex > 3.2f || ey > 4f || MathF.Abs(c.X) - ex > BoardHalfWidth || ex + ey < 1e-4f)
        {
            return false;
        }

        // Small things (pieces) only close to the board, with a patch their own size: at the bonus peak thousands
        // of them overlap, and it is the blended area that costs.
        small = MathF.Max(ex, ey) < 0.3f;
        var reach = small ? MaxShadowGap * 0.5f : MaxShadowGap;
        if (gap > reach)
        {
            return false;
        }

        gap = MathF.Max(gap, 0f);
        var light = _shadowLight;
        var along = light.Z > 0.1f ? (_shadowPlane - c.Z) / light.Z * 0.6f : 0f;
        var at = new Vector2(c.X + (light.X * along), c.Y + (light.Y * along));
        var spread = 1f + (gap * 0.5f);
        var soft = 0.05f + MathF.Min(0.22f * gap, small ? 0.6f * MathF.Max(ex, ey) : 1f) + (0.15f * MathF.Min(ex, ey));
        var sx = (ex * spread) + soft;
        var sy = (ey * spread) + soft;
        var fade = 1f - (gap / reach);
        var alpha = ShadowStrength * fade * fade * (faint ? 0.45f : 1f);
        shape = new GameColor(gpu.Shape, Math.Clamp(1f - (soft / sx), 0f, 0.95f), Math.Clamp(1f - (soft / sy), 0f, 0.95f), alpha);
        placed = Matrix4x4.CreateScale(sx * 2f, sy * 2f, 1f) * Matrix4x4.CreateTranslation(at.X, at.Y, _shadowPlane);
        return true;
    }

    /// <summary>The plain path: shadows found afresh for every renderer, in the mirrored world the path draws in.</summary>
    private void GatherShadowPlain(in Matrix4x4 toWorld, GpuMesh gpu, bool faint)
    {
        if (_blobBatch is not null && TryShadow(toWorld, gpu, faint, out var placed, out var shape, out var small) && (!small || _smallShadows++ < MaxSmallShadows))
        {
            _shadows.Add(_blobBatch, RaylibConvert.PackInstance(placed, shape));
        }
    }

    private void DrawShadows(in GatheredView f, ref RenderStats stats)
    {
        if (_shadows.Active.Count == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        _shadow.Set("shadowTone", RaylibConvert.Rgb(ShadowTone));
        _shadow.Set("viewPos", f.Plain ? RaylibConvert.ToGl(f.Eye) : f.Eye);
        foreach (var batch in _shadows.Active)
        {
            stats.DrawCalls += batch.Draw(_drawer);
            stats.Instances += batch.Count;
        }

        Rlgl.EnableDepthMask();
    }
}
