using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ringrise.Desktop.Hosting;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Render;

/// <summary>Draws one whole frame: world, 3D labels, interface, then the host's overlays.</summary>
internal sealed class FrameDrawer : IDisposable
{
    private readonly WorldRenderer _world;
    private readonly LabelRenderer _labels;
    private readonly ILogger _log;
    private readonly int _chosenMsaa;

    public FrameDrawer(string fontsDirectory, int msaa, ILogger log)
    {
        _log = log;
        _chosenMsaa = msaa;
        Multisampling = new Multisampling(msaa, log);
        Fonts = FontSet.Load(fontsDirectory, log);
        _world = new WorldRenderer(log);
        _labels = new LabelRenderer(Fonts);
        Ui = new UiRenderer(Fonts);
        Debug = new DebugOverlay(Fonts);
    }

    public FontSet Fonts { get; }

    public UiRenderer Ui { get; }

    public DebugOverlay Debug { get; }

    /// <summary>The anti-aliasing frames are drawn with; its requested count may change between frames.</summary>
    public Multisampling Multisampling { get; }

    public RenderStats Stats => _world.Stats;

    /// <summary>How the world's instances are gathered (a benchmark compares the two).</summary>
    public CollectPath CollectPath
    {
        get => _world.Path;
        set => _world.Path = value;
    }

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
            Adaptive = new AdaptiveQuality();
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
        if (adaptive.Reduced)
        {
            _log.QualityReduced(adaptive.P95Ms, AdaptiveQuality.BudgetMs);
        }
        else
        {
            _log.QualityRestored(_chosenMsaa, AdaptiveQuality.BudgetMs * AdaptiveQuality.RecoverFraction, AdaptiveQuality.RecoverMs / 1000);
        }
    }

    /// <summary>The quality line of the debug overlay.</summary>
    public string DescribeQuality() => Adaptive switch
    {
        null => Multisampling.Describe(),
        { Reduced: true } => $"MSAA off, adaptive ({_chosenMsaa}x)",
        _ => $"{Multisampling.Describe()}, adaptive",
    };

    /// <summary>
    /// Draws the engine's world as it stands, with <paramref name="juice"/>'s effects when given, resolved into the
    /// window's framebuffer when it returns (ready to be read for a screenshot); call between BeginDrawing and
    /// EndDrawing.
    /// </summary>
    public void Draw(Engine engine, Juice? juice)
    {
        var width = Raylib.GetRenderWidth();
        var height = Raylib.GetRenderHeight();
        Multisampling.Begin(width, height);
        Raylib.ClearBackground(RaylibConvert.ToRaylib(WorldRenderer.DefaultSkyBottom));
        var graphics = engine.Graphics;
        _world.Draw(graphics, width, height, juice);
        Ui.Layout(graphics, width, height);
        if (_world.HasCamera)
        {
            if (juice is not null)
            {
                EffectsDrawer.DrawBursts(juice, _world.Camera, width, height);
            }

            _labels.Draw(graphics, _world.Camera, width, height, Ui.KeepOut);
        }

        if (juice is not null)
        {
            EffectsDrawer.DrawFade(juice, width, height);
        }

        Ui.Draw(engine.Time.RealTime);
        if (engine.Paused)
        {
            PauseOverlay.Draw(Fonts, engine.PauseMenu, width, height);
        }

        if (Debug.Visible)
        {
            Debug.Draw(new DebugFacts(engine.Physics.BodyCount, CountLive(engine), _world.Stats, engine.ErrorCount, DescribeQuality()));
        }

        Multisampling.End();
    }

    public void Dispose()
    {
        _world.Dispose();
        Fonts.Dispose();
        Multisampling.Dispose();
    }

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
