/*
 * Measures one still frame drawn two ways into the same window. Setup opens the window, builds the
 * scene, steps it once and copies the transforms, meshes and shader that the baseline needs.
 * Neither benchmark steps the engine again, so the iterations repeat the same scene. OurFrame
 * hands the engine to the drawer, while RawFrame submits the prepared arrays itself but borrows
 * the engine's camera and the drawer's font, so both rely on a finished Setup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using RunStrategy = BenchmarkDotNet.Engines.RunStrategy;
using Microsoft.Extensions.Logging.Abstractions;
using Raylib_cs;
using Ringrise.Desktop.Hosting;
using Ringrise.Desktop.Render;
using Ringrise.Desktop.Scenes;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Time;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Ringrise.Bench.Render;

/// <summary>
/// One drawn frame at the bonus phase's peak (4,480 debris cubes, 70 balls with one outlined, the interface)
/// through our renderer, against the same meshes drawn by hand with three instanced Raylib calls (track,
/// debris, balls), a plain lit shader and the same texts. Needs a display (run under Xvfb); each frame ends with glFinish so the software rasteriser's work is
/// counted. <c>dotnet run -c Release --project bench -- --filter *RenderFrame*</c>
/// </summary>
[Config(typeof(PercentileConfig))]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 10, iterationCount: 120)]
public class RenderFrameBench
{
    private const int Width = 540;
    private const int Height = 960;

    private Engine _engine = null!;
    private FrameDrawer _drawer = null!;
    private RlMesh _cube;
    private RlMesh _sphere;
    private RlMaterial _raw;
    /// <summary>
    /// Instance matrices are already mirrored and transposed for Raylib, so RawFrame passes them on
    /// with no work per object.
    /// </summary>
    private Matrix4x4[] _cubes = [];
    private Matrix4x4[] _balls = [];
    private Matrix4x4[] _track = [];

    [GlobalSetup]
    public void Setup()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags while creating the window, so they must be set before
        // InitWindow. Only the exact value "0" turns multisampling off; an unset variable or
        // another value asks for 4x.
        Raylib.SetConfigFlags(Environment.GetEnvironmentVariable("RINGRISE_BENCH_MSAA") == "0" ? 0 : ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Ringrise render bench");
        // InitWindow returns nothing, so a missing display shows only here, before the code below
        // needs a graphics context.
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException(DisplayCheck.Advice);
        }

        // Zero removes the frame cap; with one, EndDrawing would sleep and the wait would be
        // counted as drawing time.
        Raylib.SetTargetFPS(0);
        var assets = new AssetLibrary();
        BuiltInScenes.RegisterDefaultAssets(assets);
        _engine = new Engine(new EngineOptions { Assets = assets, RealClock = new ManualClock() });
        _engine.SetScene(BuiltInScenes.TryBuild(BuiltInScenes.RenderBench, assets)!);
        // Steps the scene before the matrices are copied below, so the baseline and the drawer
        // show the same moment.
        _engine.RunFrame(GameTime.DeterministicDelta);
        // Multisampled (or not) by the window's own hint, like the baseline: both draw into the same framebuffer.
        _drawer = new FrameDrawer(Path.Combine(GameSession.ContentDirectory, "fonts"), msaa: 0, NullLogger.Instance);

        // The hand-drawn baseline: the same primitives, all transforms gathered up front.
        var renderers = _engine.Scene!.AllObjects().Select(o => o.GetComponent<ModelRenderer>()).OfType<ModelRenderer>().ToList();
        // Numerics multiplies row vectors, so the mirror on the right acts last, in world space,
        // and the transpose gives Raylib its column-vector layout. A translation of (1, 2, 3)
        // becomes (1, 2, -3) and moves from M41..M43 to M14..M34.
        _cubes = [.. renderers.Where(r => r.Object.Name == "Piece").Select(r => Matrix4x4.Transpose(r.Transform.LocalToWorld * RaylibConvert.MirrorZ))];
        // Balls are chosen by mesh name, not object name, so each renderer in the scene must have
        // a mesh.
        _balls = [.. renderers.Where(r => r.Mesh!.Name == "Sphere").Select(r => Matrix4x4.Transpose(r.Transform.LocalToWorld * RaylibConvert.MirrorZ))];
        _track = [.. renderers.Where(r => r.Object.Name == "Track").Select(r => Matrix4x4.Transpose(r.Transform.LocalToWorld * RaylibConvert.MirrorZ))];
        _cube = Upload(Primitives.Cube());
        _sphere = Upload(Primitives.Sphere(8, 12));
        var shader = Raylib.LoadShaderFromMemory(RawVertex, RawFragment);
        unsafe
        {
            // DrawMeshInstanced feeds the per-instance matrices to the attribute stored in this
            // slot. Raylib fills it by looking for a model uniform, which this shader lacks, so it
            // has to be pointed at instanceTransform by hand.
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        }

        _raw = Raylib.LoadMaterialDefault();
        _raw.Shader = shader;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The drawer goes first because CloseWindow destroys the graphics context that its fonts
        // live in.
        _drawer.Dispose();
        Raylib.CloseWindow();
    }

    [Benchmark(Description = "our renderer: world, outline, labels, interface")]
    public void OurFrame()
    {
        Raylib.BeginDrawing();
        _drawer.Draw(_engine, null);
        Raylib.EndDrawing();
        Gl.Finish();
    }

    [Benchmark(Baseline = true, Description = "raw Raylib: three instanced calls, text")]
    public void RawFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.SkyBlue);
        Raylib.DrawRectangleGradientV(0, 0, Width, Height, new RlColor(142, 197, 252, 255), new RlColor(224, 195, 252, 255));
        var camera = WorldRenderer.ToRaylibCamera(_engine.Graphics.MainCamera!);
        Raylib.BeginMode3D(camera);
        // The track uses the same cube mesh as the pieces, so its proportions come from its matrix
        // alone.
        Raylib.DrawMeshInstanced(_cube, _raw, _track, _track.Length);
        Raylib.DrawMeshInstanced(_cube, _raw, _cubes, _cubes.Length);
        Raylib.DrawMeshInstanced(_sphere, _raw, _balls, _balls.Length);
        Raylib.EndMode3D();
        // After EndMode3D coordinates are window pixels, laid out for 540 by 960: the bar at x
        // 155, 230 wide, has its centre at 270, half the width.
        Raylib.DrawRectangleRounded(new Rectangle(155, 800, 230, 65), 1f, 16, RlColor.Orange);
        Raylib.DrawRectangleRounded(new Rectangle(110, 125, 320, 18), 1f, 16, RlColor.LightGray);
        Raylib.DrawTextEx(_drawer.Fonts.Bold, "1", new Vector2(255, 75), 60, 1, RlColor.DarkGray);
        Raylib.DrawTextEx(_drawer.Fonts.Bold, "RESTART", new Vector2(205, 815), 29, 1, RlColor.White);
        Raylib.DrawTextEx(_drawer.Fonts.Bold, "70", new Vector2(250, 690), 40, 1, RlColor.White);
        Raylib.EndDrawing();
        Gl.Finish();
    }

    /// <summary>
    /// Copies a mesh into native buffers: 12 bytes for each three-float vector, 2 for each index.
    /// Indices are 16-bit, so vertex numbers must stay at or below 65,535 or the cast wraps, and
    /// the triangle list must hold whole triples.
    /// </summary>
    private static unsafe RlMesh Upload(Ringrise.Platform.Render.Mesh mesh)
    {
        var rl = new RlMesh(mesh.VertexCount, mesh.Triangles.Length / 3)
        {
            Vertices = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 12)),
            Normals = (float*)Raylib.MemAlloc((uint)(mesh.VertexCount * 12)),
            Indices = (ushort*)Raylib.MemAlloc((uint)(mesh.Triangles.Length * 2)),
        };
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            ((Vector3*)rl.Vertices)[i] = mesh.Positions[i];
            ((Vector3*)rl.Normals)[i] = mesh.Normals[i];
        }

        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            // Mirroring z in the instance matrices reverses a triangle's winding. Swapping the
            // last two corners, 0, 1, 2 into 0, 2, 1, cancels that for back-face culling.
            rl.Indices[t] = (ushort)mesh.Triangles[t];
            rl.Indices[t + 1] = (ushort)mesh.Triangles[t + 2];
            rl.Indices[t + 2] = (ushort)mesh.Triangles[t + 1];
        }

        // UploadMesh writes the buffer ids into the struct, so the copy returned must be taken
        // afterwards; false marks the data as static.
        Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    /// <summary>
    /// Here mvp holds just view and projection, since the model matrix arrives per instance. A mat4
    /// attribute fills four slots, 10 to 13.
    /// </summary>
    private const string RawVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 vNormal;

        void main()
        {
            vNormal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The normal is normalized again because scaling and interpolation change its length.
    /// Brightness runs from 0.6 facing away to 1.0 facing the light, so red goes from 0.54 to 0.9.
    /// </summary>
    private const string RawFragment = """
        #version 330
        in vec3 vNormal;
        out vec4 finalColor;

        void main()
        {
            float d = max(dot(normalize(vNormal), normalize(vec3(0.35, 0.6, 0.7))), 0.0);
            finalColor = vec4(vec3(0.9, 0.5, 0.3) * (0.6 + 0.4 * d), 1.0);
        }
        """;

    /// <summary>
    /// A few slow frames can pull the mean while leaving the median alone; P95 shows them.
    /// </summary>
    private sealed class PercentileConfig : ManualConfig
    {
        public PercentileConfig() => AddColumn(StatisticColumn.Median, StatisticColumn.P95);
    }
}
