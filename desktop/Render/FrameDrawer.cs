using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ringrise.Desktop.Hosting;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Desktop.Render;

/// <summary>Draws one whole frame: world, 3D labels, interface, then the host's overlays.</summary>
internal sealed class FrameDrawer : IDisposable
{
    private readonly WorldRenderer _world;
    private readonly LabelRenderer _labels;
    private readonly ILogger _log;
    private int _chosenMsaa;
    private readonly Fxaa _fxaa;
    private readonly LogoDrawer _logo;
    private Juice? _filtered;
    private Gathered _gathered;

    public FrameDrawer(string fontsDirectory, int msaa, ILogger log)
    {
        _log = log;
        _chosenMsaa = msaa;
        Multisampling = new Multisampling(msaa, log);
        _fxaa = new Fxaa();
        Fonts = FontSet.Load(fontsDirectory, log);
        _world = new WorldRenderer(log);
        _labels = new LabelRenderer(Fonts);
        _logo = new LogoDrawer(Fonts);
        Ui = new UiRenderer(Fonts) { DrawInstead = _logo.TryDraw };
        Debug = new DebugOverlay(Fonts);
    }

    public FontSet Fonts { get; }

    public UiRenderer Ui { get; }

    public DebugOverlay Debug { get; }

    /// <summary>A line about saving progress that the window shows while it applies (see <see cref="StorageNotice"/>), or null.</summary>
    public string? Notice { get; set; }

    /// <summary>The host's screens and marks, read with each frame; without it a pause shows the plain pause card.</summary>
    public Func<HostView>? Host { get; set; }

    /// <summary>The anti-aliasing frames are drawn with; its requested count may change between frames.</summary>
    public Multisampling Multisampling { get; }

    public RenderStats Stats => _world.Stats;

    /// <summary>How the world's instances are gathered (a benchmark compares the two).</summary>
    public CollectPath CollectPath
    {
        get => _world.Path;
        set => _world.Path = value;
    }

    /// <summary>How the instanced draws hand their matrices to the driver (a benchmark compares the ways).</summary>
    public InstanceUpload InstanceUpload
    {
        get => _world.Instancing.Upload;
        set => _world.Instancing.Upload = value;
    }

    /// <summary>Whether this GL lets batches keep their instance buffers (otherwise every way is Raylib's own).</summary>
    public bool CanKeepInstanceBuffers => _world.Instancing.CanKeep;

    /// <summary>
    /// Smooth the world's edges after drawing (see <see cref="Render.Fxaa"/>) whenever it is drawn without
    /// multisampling: on with adaptive quality, so frames that lose multisampling keep smooth edges, and for a
    /// comparison of the two.
    /// </summary>
    public bool FxaaWhenSingleSampled { get; set; }

    /// <summary>Whether the last frame was smoothed after drawing.</summary>
    public bool FxaaUsed { get; private set; }

    /// <summary>The rule that turns multisampling off while frames run long, when adaptive quality is on.</summary>
    public AdaptiveQuality? Adaptive { get; private set; }

    /// <summary>
    /// Lets the frame times decide between the chosen anti-aliasing and none (see <see cref="AdaptToFrame"/>).
    /// Nothing to adapt when it is off already.
    /// </summary>
    public void MakeAdaptive()
    {
        if (_chosenMsaa > 0)
        {
            Adaptive = new AdaptiveQuality(_fxaa.Available ? 2 : 1);
            FxaaWhenSingleSampled = true;
        }
    }

    /// <summary>
    /// Feeds a finished frame to the adaptive rule: <paramref name="workMs"/> what it cost without pacing waits,
    /// <paramref name="elapsedMs"/> the real time it stood for. A switch takes effect from the next frame.
    /// </summary>
    public void AdaptToFrame(double workMs, double elapsedMs)
    {
        if (Adaptive is not { } adaptive || !adaptive.Record(workMs, elapsedMs))
        {
            return;
        }

        Multisampling.Requested = adaptive.Reduced ? 0 : _chosenMsaa;
        if (adaptive.Level == 2)
        {
            _log.EdgeSmoothingOff(adaptive.P95Ms, AdaptiveQuality.BudgetMs);
        }
        else if (adaptive.Reduced && adaptive.Steps == 2)
        {
            _log.EdgesSmoothedAfterDrawing(adaptive.P95Ms, AdaptiveQuality.BudgetMs);
        }
        else if (adaptive.Reduced)
        {
            _log.QualityReduced(adaptive.P95Ms, AdaptiveQuality.BudgetMs);
        }
        else
        {
            _log.QualityRestored(_chosenMsaa, AdaptiveQuality.BudgetMs * AdaptiveQuality.RecoverFraction, adaptive.RecoverWaitMs / 1000);
        }
    }

    /// <summary>The quality line of the debug overlay.</summary>
    public string DescribeQuality() => Adaptive switch
    {
        null => FxaaUsed ? "FXAA" : Multisampling.Describe(),
        { Reduced: true } => FxaaUsed ? $"MSAA off, FXAA, adaptive ({_chosenMsaa}x)" : $"MSAA off, adaptive ({_chosenMsaa}x)",
        _ => $"{Multisampling.Describe()}, adaptive",
    };

    /// <summary>
    /// Draws the engine's world as it stands, with <paramref name="juice"/>'s effects when given, resolved into the
    /// window's framebuffer when it returns (ready to be read for a screenshot); call between BeginDrawing and
    /// EndDrawing.
    /// </summary>
    public void Draw(Engine engine, Juice? juice)
    {
        Gather(engine, juice);
        Submit();
    }

    /// <summary>
    /// Reads from the engine everything the frame will draw: the world's instances, the interface laid out, the
    /// 3D labels placed, the clock for the labels that pop in, the pause menu and the overlay's facts. No drawing;
    /// <see cref="Submit"/> draws it.
    /// </summary>
    public void Gather(Engine engine, Juice? juice)
    {
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        var graphics = engine.Graphics;
        _world.Dim = juice?.Celebration.Dim ?? 0f;
        _world.Collect(graphics, width, height, juice);
        Ui.Layout(graphics, width, height);
        Ui.Avoid = _world.HasCamera ? PlayerOnScreen(engine, _world.Camera, width, height) : null;
        if (_world.HasCamera)
        {
            _labels.Place(graphics, _world.Camera, width, height, Ui.KeepOut);
        }

        _gathered = new Gathered(width, height, juice, engine.Time.RealTime, engine.Paused, engine.PauseMenu, Host?.Invoke(),
            Debug.Visible ? new DebugFacts(engine.Physics.BodyCount, CountLive(engine), default, engine.ErrorCount, DescribeQuality()) : null);
    }

    /// <summary>
    /// Draws what <see cref="Gather"/> read, resolved into the window's framebuffer when it returns; call between
    /// BeginDrawing and EndDrawing. It takes no engine: the window may call it while the engine's next physics
    /// step runs, after the frame's end-of-frame work. What it reads besides its own copies are the interface
    /// elements laid out (drawn with their look as it stands; between the two calls only end-of-frame routines,
    /// destroys and physics-step handlers run, and none of them restyles the interface) and the effects of the
    /// session's presentation, which only the frame's late stage advances.
    /// </summary>
    public void Submit()
    {
        var g = _gathered;
        _world.FillInstanceBuffers();
        ShortFlushes.Begin();
        Multisampling.Begin(g.Width, g.Height);
        FxaaUsed = FxaaWhenSingleSampled && Multisampling.Samples == 0 && _fxaa.Available && Adaptive is not { Level: 2 };
        if (FxaaUsed)
        {
            _fxaa.Begin(g.Width, g.Height);
        }

        Raylib.ClearBackground(RaylibConvert.ToRaylib(WorldRenderer.DefaultSkyBottom));
        _world.Submit();
        if (_world.HasCamera && g.Juice is not null)
        {
            EffectsDrawer.DrawBursts(g.Juice, _world.Camera, g.Width, g.Height);
        }

        if (FxaaUsed)
        {
            _fxaa.Resolve();
        }

        if (_world.HasCamera)
        {
            _labels.Draw();
        }

        if (g.Juice is not null)
        {
            EffectsDrawer.DrawFade(g.Juice, g.Width, g.Height);
            CelebrationDrawer.DrawMultiplier(Fonts, g.Juice.Celebration, g.Width, g.Height);
        }

        if (!ReferenceEquals(_filtered, g.Juice))
        {
            _filtered = g.Juice;
            Ui.TextFilter = g.Juice is { Celebration: var celebration } ? (label, text) => CelebrationDrawer.TextFor(celebration, label, text) : null;
        }

        Ui.Draw(g.RealTime);
        StorageNotice.Draw(Fonts, Notice, g.Width, g.Height);
        if (g.Juice is not null)
        {
            CelebrationDrawer.DrawConfetti(g.Juice.Celebration, g.Width, g.Height);
        }

        if (g.Host is { } host)
        {
            HostOverlays.Draw(Fonts, host, g.Width, g.Height);
        }
        else if (g.Paused)
        {
            PauseOverlay.Draw(Fonts, g.PauseMenu, g.Width, g.Height);
        }

        if (g.Debug is { } facts)
        {
            Debug.Draw(facts with { Render = _world.Stats });
        }

        Multisampling.End();
    }

    /// <summary>
    /// Draws the gathered frame again with its texts noted and, when <paramref name="hideInk"/>, left out (their
    /// outlines, shadows and plates stay): the background each text is read against. For a screenshot's text dump.
    /// </summary>
    public void SubmitNoting(bool hideInk)
    {
        DrawnText.Begin(hideInk);
        try
        {
            Submit();
        }
        finally
        {
            DrawnText.End();
        }
    }

    /// <summary>Where the last gathered frame draws the player's ball: centre and radius in window pixels.</summary>
    public System.Numerics.Vector3? Player => Ui.Avoid;

    /// <summary>The ball of the object named "Player", projected: its centre and radius in window pixels.</summary>
    private static System.Numerics.Vector3? PlayerOnScreen(Engine engine, in Camera3D camera, int width, int height)
    {
        if (engine.Scene?.Find("Player") is not { ActiveInHierarchy: true } player)
        {
            return null;
        }

        var centre = RaylibConvert.ToGl(player.Transform.Position);
        var forward = camera.Target - camera.Position;
        if (System.Numerics.Vector3.Dot(centre - camera.Position, forward) <= 0f)
        {
            return null;
        }

        var radius = 0.5f * MathF.Max(player.Transform.LossyScale.X, 0.01f);
        var side = System.Numerics.Vector3.Normalize(System.Numerics.Vector3.Cross(forward, camera.Up)) * radius;
        var at = Raylib.GetWorldToScreenEx(centre, camera, width, height);
        var edge = Raylib.GetWorldToScreenEx(centre + side, camera, width, height);
        return new System.Numerics.Vector3(at.X, at.Y, System.Numerics.Vector2.Distance(at, edge));
    }

    /// <summary>
    /// Chooses the anti-aliasing while the game runs (the settings panel): <paramref name="msaa"/> samples, and with
    /// <paramref name="adaptive"/> the steps down while frames run long (see <see cref="MakeAdaptive"/>).
    /// </summary>
    public void ChooseAntiAliasing(int msaa, bool adaptive)
    {
        _chosenMsaa = msaa;
        Adaptive = null;
        FxaaWhenSingleSampled = false;
        Multisampling.Requested = msaa;
        if (adaptive)
        {
            MakeAdaptive();
        }
    }

    public void Dispose()
    {
        _world.Dispose();
        Fonts.Dispose();
        _fxaa.Dispose();
        _logo.Dispose();
        Multisampling.Dispose();
    }

    private readonly record struct Gathered(int Width, int Height, Juice? Juice, double RealTime, bool Paused, MenuPanel? PauseMenu, HostView? Host, DebugFacts? Debug);

    private static int CountLive(Engine engine)
    {
        var n = 0;
        if (engine.Scene is { } scene)
        {
            foreach (var o in scene.AllObjects())
            {
                if (o.ActiveInHierarchy)
                {
                    n++;
                }
            }
        }

        return n;
    }
}
