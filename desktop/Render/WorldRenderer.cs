using System.Diagnostics;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Render;
using GameCamera = Ringrise.Platform.Render.Camera;
using GameColor = Ringrise.Platform.Render.Color;

namespace Ringrise.Desktop.Render;

/// <summary>Counts from the last frame drawn, for the debug overlay and benchmarks.</summary>
internal struct RenderStats
{
    public int DrawCalls;
    public int Instances;
    public int Meshes;

    /// <summary>Renderers left out because they were outside the view.</summary>
    public int Culled;

    /// <summary>Time spent gathering instances into batches, and handing the batches to the driver.</summary>
    public double CollectMs;

    public double SubmitMs;
}

/// <summary>How the world's instances are gathered each frame.</summary>
internal enum CollectPath
{
    /// <summary>Culled to the view, with each renderer's batches and matrices kept until it changes.</summary>
    Cached,

    /// <summary>Every renderer gathered afresh each frame, mirrored one by one; kept so a benchmark can compare.</summary>
    Plain,
}

/// <summary>
/// Draws the 3D part of a <see cref="RenderWorld"/>: the sky, then opaque materials, then outline mask and fill
/// passes, then transparent materials back to front. Every pass is instanced by mesh.
/// </summary>
internal sealed partial class WorldRenderer : IDisposable
{
    public static readonly GameColor DefaultSkyTop = GameColor.FromHex("#8EC5FC");
    public static readonly GameColor DefaultSkyBottom = GameColor.FromHex("#E0C3FC");

    /// <summary>Outline width units are this many pixels on a window 960 pixels tall, and scale with its height.</summary>
    private const float OutlinePixelsPerUnit = 1.5f;

    private readonly MeshCache _meshes;
    private readonly PassShader _lit;
    private readonly PassShader _glow;
    private readonly PassShader _hazard;
    private readonly PassShader _mask;
    private readonly PassShader _fill;
    private readonly PassShader _sky;
    private readonly BatchSet _opaque = new();
    private readonly BatchSet _opaqueMirrored = new();
    private readonly BatchSet _masks = new();
    private readonly BatchSet _fills = new();
    private readonly List<TransparentItem> _transparent = [];
    private readonly InstanceBatch _run;
    private readonly BatchSet[] _instanced;
    private readonly InstancedDrawer _drawer;
    private int _meshGeneration;
    private GameColor _skyTop;
    private GameColor _skyBottom;
    private int _skyVersion;
    private GatheredView _frame;
    private long _uploadTicks;

    public WorldRenderer(ILogger log)
    {
        _meshes = new MeshCache(log);
        _lit = new PassShader("lit", ShaderSources.LitVertex, ShaderSources.LitFragment);
        _glow = new PassShader("glow", ShaderSources.LitVertex, ShaderSources.GlowFragment);
        _hazard = new PassShader("hazard", ShaderSources.LitVertex, ShaderSources.HazardFragment);
        _mask = new PassShader("outline mask", ShaderSources.MaskVertex, ShaderSources.MaskFragment);
        _fill = new PassShader("outline fill", ShaderSources.FillVertex, ShaderSources.FillFragment);
        _sky = new PassShader("sky", ShaderSources.SkyVertex, ShaderSources.SkyFragment, instanced: false);
        _run = new InstanceBatch(default);
        _instanced = [_opaque, _opaqueMirrored, _shadows, _masks, _fills];
        _drawer = new InstancedDrawer(log);
        StencilBits = Gl.FramebufferBits().Stencil;
    }

    /// <summary>Stencil bits of the window's framebuffer; without any, outlines are skipped rather than drawn as blobs.</summary>
    public int StencilBits { get; }

    public RenderStats Stats { get; private set; }

    /// <summary>0 … 1: the world drawn darker and drained of colour, behind an open panel.</summary>
    public float Dim { get; set; }

    public CollectPath Path { get; set; }

    /// <summary>How the instanced draws hand their matrices to the driver (a benchmark compares the ways).</summary>
    public InstancedDrawer Instancing => _drawer;

    /// <summary>The Raylib camera for the main camera of the last frame drawn (labels project with it).</summary>
    public Camera3D Camera { get; private set; }

    /// <summary>Whether the last frame had a camera to draw the world with.</summary>
    public bool HasCamera { get; private set; }

    /// <summary>
    /// Gathers what the world's camera may see into this renderer's batches, reading the scene (transforms,
    /// renderers, materials, lighting) as it stands; nothing is drawn yet. <paramref name="juice"/> punches the
    /// scale of what it names and shakes the view, in the drawing only.
    /// </summary>
    public void Collect(RenderWorld world, int width, int height, Juice? juice = null)
    {
        _meshes.BeginFrame();
        if (_meshes.Generation != _meshGeneration)
        {
            _meshGeneration = _meshes.Generation;
            ForgetBatches();
        }

        var lighting = world.Lighting;
        _frame = new GatheredView
        {
            Width = width,
            Height = height,
            SkyTop = lighting?.SkyTop ?? DefaultSkyTop,
            SkyBottom = lighting?.SkyBottom ?? DefaultSkyBottom,
            LightDirection = lighting?.LightDirection ?? new Vector3(-0.35f, -0.6f, 0.7f),
            Ambient = lighting?.Ambient ?? new GameColor(0.55f, 0.55f, 0.6f),
            Dim = Dim,
        };

        var stats = new RenderStats();
        var cam = world.MainCamera;
        HasCamera = cam is not null;
        if (cam is null)
        {
            Stats = stats;
            return;
        }

        var eye = cam.Transform.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation);
        Camera = ToRaylibCamera(cam);
        if (lighting is { Shadows: true })
        {
            Camera = Framed(Camera, width, height);
            eye = eye with { X = Camera.Position.X };
        }
        if (juice is { ShakeOffset: var shake } && shake != Vector3.Zero)
        {
            var by = RaylibConvert.ToGl(shake) - RaylibConvert.ToGl(Vector3.Zero);
            Camera = Camera with { Position = Camera.Position + by, Target = Camera.Target + by };
        }

        if (_frame.SkyTop != _skyTop || _frame.SkyBottom != _skyBottom)
        {
            _skyTop = _frame.SkyTop;
            _skyBottom = _frame.SkyBottom;
            _skyVersion++;
        }

        BeginShadows(lighting, _frame.LightDirection);
        var plain = Path == CollectPath.Plain;
        _frame.Plain = plain;
        _frame.Eye = eye;
        _frame.Near = MathF.Max(cam.Near, 0.01f);
        _frame.Far = MathF.Max(cam.Far, cam.Near + 1f);
        var collectStart = Stopwatch.GetTimestamp();
        var punches = juice is { HasPunches: true } ? juice : null;
        var frustum = ViewFrustum(width, height, _frame.Near, _frame.Far);
        if (plain)
        {
            CollectPlain(world, eye, forward, punches);
        }
        else
        {
            stats.Culled = CollectCached(world, eye, forward, punches, frustum);
        }

        GatherScenery(eye, plain, frustum, cull: !plain);

        stats.CollectMs = Stopwatch.GetElapsedTime(collectStart).TotalMilliseconds;
        Stats = stats;
    }

    /// <summary>
    /// Hands the gathered batches' instance matrices to the driver before anything of the frame is drawn (see
    /// <see cref="InstancedDrawer.Fill"/>); <see cref="Submit"/> then only draws. Its time counts as submitting.
    /// </summary>
    public void FillInstanceBuffers()
    {
        var start = Stopwatch.GetTimestamp();
        foreach (var set in _instanced)
        {
            if (StencilBits == 0 && (set == _masks || set == _fills))
            {
                continue;
            }

            foreach (var batch in set.Active)
            {
                batch.Fill(_drawer);
            }
        }

        _uploadTicks = Stopwatch.GetTimestamp() - start;
    }

    /// <summary>
    /// Draws what <see cref="Collect"/> gathered into the current frame; call between BeginDrawing and
    /// EndDrawing. Reads only this renderer's own batches and the values gathered with them, never the scene, so
    /// it may run after the scene has moved on (while the next physics step runs).
    /// </summary>
    public void Submit()
    {
        var f = _frame;
        DrawSky(f.Width, f.Height, f.SkyTop, f.SkyBottom, f.Dim);
        if (!HasCamera)
        {
            return;
        }

        var stats = Stats;
        var submitStart = Stopwatch.GetTimestamp();

        // The cached path leaves instances in our world and mirrors z once, in the view; lighting then works in our world too.
        SetLighting(f, f.Plain ? RaylibConvert.ToGl(f.Eye) : f.Eye, mirrored: f.Plain);
        _fill.Set("viewport", new Vector2(f.Width, f.Height));

        // Bars that reach past the rails stop at them; where nothing casts shadows there is no track to keep to.
        var clipX = float.IsNaN(_shadowPlane) ? 1e6f : BoardHalfWidth;
        _fill.Set("clipX", clipX);
        _hazard.Set("clipX", clipX);
        _shadow.Set("clipX", clipX);

        Rlgl.DrawRenderBatchActive();
        Gl.StencilMask(0xFF);
        Gl.ClearStencil(0);
        Gl.Clear(Gl.StencilBufferBit);

        Rlgl.SetClipPlanes(f.Near, f.Far);
        Raylib.BeginMode3D(Camera);
        if (!f.Plain)
        {
            Rlgl.MultMatrixf(RaylibConvert.MirrorZ);
        }

        Gl.DepthFunc(Gl.LessOrEqual);

        foreach (var batch in _opaque.Active)
        {
            stats.DrawCalls += batch.Draw(_drawer);
            stats.Instances += batch.Count;
        }

        if (_opaqueMirrored.Active.Count > 0)
        {
            // A negative scale turns the object's triangles over once more: cull the other side for these.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(0);
            foreach (var batch in _opaqueMirrored.Active)
            {
                stats.DrawCalls += batch.Draw(_drawer);
                stats.Instances += batch.Count;
            }

            Rlgl.SetCullFace(1);
        }

        DrawShadows(f, ref stats);
        DrawOutlines(f.Height, ref stats);
        DrawTransparent(ref stats);

        Raylib.EndMode3D();
        stats.SubmitMs = Stopwatch.GetElapsedTime(submitStart).TotalMilliseconds + (_uploadTicks * 1000.0 / Stopwatch.Frequency);
        _uploadTicks = 0;
        stats.Meshes = _meshes.Count;
        Stats = stats;
    }

    /// <summary>Gathers and draws at once.</summary>
    public void Draw(RenderWorld world, int width, int height, Juice? juice = null)
    {
        Collect(world, width, height, juice);
        Submit();
    }

    public void Dispose()
    {
        ForgetBatches();
        _run.Release(_drawer);
        _meshes.Dispose();
        _lit.Dispose();
        _glow.Dispose();
        _hazard.Dispose();
        _mask.Dispose();
        _fill.Dispose();
        _sky.Dispose();
        _shadow.Dispose();
    }

    private void ForgetBatches()
    {
        foreach (var set in _instanced)
        {
            set.Forget(_drawer);
        }
    }

    private void DrawSky(int width, int height, GameColor top, GameColor bottom, float dim)
    {
        _sky.Set("dim", dim);
        _sky.Set("skyTop", RaylibConvert.Rgb(top));
        _sky.Set("skyBottom", RaylibConvert.Rgb(bottom));
        _sky.Set("viewport", new Vector2(width, height));
        Raylib.BeginShaderMode(_sky.Shader);
        Raylib.DrawRectangle(0, 0, width, height, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
    }

    private void SetLighting(in GatheredView f, Vector3 viewPos, bool mirrored)
    {
        var dir = mirrored ? RaylibConvert.ToGl(f.LightDirection) : f.LightDirection;
        foreach (var s in (ReadOnlySpan<PassShader>)[_lit, _glow, _hazard])
        {
            s.Set("lightDir", dir.LengthSquared() > 1e-8f ? Vector3.Normalize(dir) : new Vector3(0, -1, 0));
            s.Set("ambient", RaylibConvert.Rgb(f.Ambient));
            s.Set("skyTop", RaylibConvert.Rgb(f.SkyTop));
            s.Set("skyBottom", RaylibConvert.Rgb(f.SkyBottom));
            s.Set("viewPos", viewPos);
            s.Set("dim", f.Dim);
        }
    }

    /// <summary>
    /// Masks first: each writes 1 into the stencil where its object is, with the depth test from "_ZTest" and no
    /// colour or depth writes. Then fills: each draws its grown object in the outline colour where the stencil is
    /// still 0, with its own depth test. Outlined objects therefore never get outlines painted over them.
    /// </summary>
    private void DrawOutlines(int height, ref RenderStats stats)
    {
        if (StencilBits == 0 || (_masks.Active.Count == 0 && _fills.Active.Count == 0))
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Gl.Enable(Gl.StencilTest);

        Gl.ColorMask(false, false, false, false);
        Gl.StencilMask(0xFF);
        Gl.StencilFunc(Gl.Always, 1, 0xFF);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Replace);
        foreach (var batch in _masks.Active)
        {
            Gl.DepthFunc(Gl.CompareFunction(batch.Key.ZTest));
            stats.DrawCalls += batch.Draw(_drawer);
            stats.Instances += batch.Count;
        }

        Gl.ColorMask(true, true, true, true);
        Gl.StencilMask(0);
        Gl.StencilFunc(Gl.NotEqual, 1, 0xFF);
        Gl.StencilOp(Gl.Keep, Gl.Keep, Gl.Keep);
        var pixelsPerUnit = OutlinePixelsPerUnit * height / 960f;
        foreach (var batch in _fills.Active)
        {
            Gl.DepthFunc(Gl.CompareFunction(batch.Key.ZTest));
            _fill.Set("outlineWidth", MathF.Max(batch.Key.Width, 0f) * pixelsPerUnit);
            stats.DrawCalls += batch.Draw(_drawer);
            stats.Instances += batch.Count;
        }

        Gl.StencilMask(0xFF);
        Gl.Disable(Gl.StencilTest);
        Gl.DepthFunc(Gl.LessOrEqual);
        Rlgl.EnableDepthMask();
    }

    private void DrawTransparent(ref RenderStats stats)
    {
        if (_transparent.Count == 0)
        {
            return;
        }

        Rlgl.DisableDepthMask();
        var i = 0;
        while (i < _transparent.Count)
        {
            // Neighbours in the sorted order with the same mesh and shader go in one call; instances keep their order.
            var first = _transparent[i];
            var run = _run;
            run.Clear();
            run.Key = new BatchKey(first.Mesh, first.Shader, 0, 0);
            while (i < _transparent.Count && ReferenceEquals(_transparent[i].Mesh, first.Mesh) && ReferenceEquals(_transparent[i].Shader, first.Shader))
            {
                run.Add(_transparent[i].Packed);
                i++;
            }

            stats.DrawCalls += run.Draw(_drawer);
            stats.Instances += run.Count;
        }

        Rlgl.EnableDepthMask();
    }

    /// <summary>What the drawing of a gathered frame needs besides the batches: the window, sky, light and view.</summary>
    private struct GatheredView
    {
        public int Width;
        public int Height;
        public GameColor SkyTop;
        public GameColor SkyBottom;
        public Vector3 LightDirection;
        public GameColor Ambient;
        public bool Plain;
        public Vector3 Eye;
        public float Near;
        public float Far;
        public float Dim;
    }

    private readonly record struct TransparentItem(GpuMesh Mesh, PassShader Shader, Matrix4x4 Packed, float Depth);

    /// <summary>The camera component's view as Raylib sees it, for code that projects world points.</summary>
    public static Camera3D ToRaylibCamera(GameCamera cam)
    {
        var eye = cam.Transform.Position;
        var rotation = cam.Transform.Rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(new Vector3(0, 1, 0), rotation);
        return new Camera3D(RaylibConvert.ToGl(eye), RaylibConvert.ToGl(eye + forward), RaylibConvert.ToGl(up), cam.FieldOfView, CameraProjection.Perspective);
    }
}
