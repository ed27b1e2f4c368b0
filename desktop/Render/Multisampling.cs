using Microsoft.Extensions.Logging;
using Raylib_cs;
using Ringrise.Desktop.Hosting;

namespace Ringrise.Desktop.Render;

/// <summary>
/// Anti-aliasing by multisampling. Frames are drawn into an offscreen framebuffer with colour and depth-stencil
/// renderbuffers of <see cref="Requested"/> samples, then resolved into the window's own (single-sampled) one.
/// The window system offers only a fixed 4x hint at window creation, so this is how 2x is delivered at all, and
/// how the count can change while the game runs (set <see cref="Requested"/>; the buffers follow on the next frame).
/// The driver may round a count up: <see cref="Samples"/> is what it gave, and the log says so when it differs.
/// </summary>
internal sealed class Multisampling : IDisposable
{
    public const int Default = 4;

    public static readonly int[] Choices = [0, 2, 4];

    private readonly ILogger _log;
    private readonly Gl.Framebuffers? _gl;
    private uint _framebuffer;
    private uint _colour;
    private uint _depthStencil;
    private int _width;
    private int _height;
    private int _built = -1;
    private bool _bound;
    private bool _failed;

    public Multisampling(int requested, ILogger log)
    {
        _log = log;
        Requested = requested;
        _gl = Gl.Load();
    }

    /// <summary>Samples per pixel asked for: 0 (off), 2 or 4.</summary>
    public int Requested { get; set; }

    /// <summary>Samples per pixel the frames are drawn with (0 when off or when multisampling cannot be had).</summary>
    public int Samples { get; private set; }

    /// <summary>The quality line of the debug overlay.</summary>
    public string Describe() => Samples == 0
        ? Requested == 0 ? "MSAA off" : $"MSAA off ({Requested}x not available)"
        : Samples == Requested ? $"MSAA {Samples}x" : $"MSAA {Samples}x ({Requested}x asked)";

    /// <summary>
    /// Starts a frame: makes the offscreen buffers current (made or remade when the size or count changed), or
    /// leaves the window's framebuffer current when multisampling is off. Call right after BeginDrawing.
    /// </summary>
    public void Begin(int width, int height)
    {
        if (Requested != _built || width != _width || height != _height)
        {
            Rebuild(width, height);
        }

        if (_framebuffer == 0)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        _gl!.BindFramebuffer(Gl.Framebuffer, _framebuffer);
        _bound = true;
    }

    /// <summary>Resolves the frame into the window's framebuffer and makes that current again. Call before reading
    /// pixels (screenshots) and before EndDrawing.</summary>
    public void End()
    {
        if (!_bound)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        _gl!.BindFramebuffer(Gl.ReadFramebuffer, _framebuffer);
        _gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        _gl.Blit(_width, _height, Gl.ColorBufferBit, Gl.Nearest);
        _gl.BindFramebuffer(Gl.Framebuffer, 0);
        _bound = false;
    }

    public void Dispose() => Release();

    private void Rebuild(int width, int height)
    {
        var announce = _built != Requested;
        Release();
        _built = Requested;
        _width = width;
        _height = height;
        Samples = 0;
        if (Requested > 0 && !_failed)
        {
            Samples = Build(width, height);
            if (Samples == 0)
            {
                // Said once: a resize or a new count will not try again and fill the log.
                _failed = true;
            }
        }

        if (announce && _log.IsEnabled(LogLevel.Information))
        {
            _log.AntiAliasing(Describe());
        }
    }

    private int Build(int width, int height)
    {
        if (_gl is null)
        {
            _log.NoMultisampling("this GL has no framebuffer objects");
            return 0;
        }

        var max = Gl.MaxSampleCount();
        if (max < Requested)
        {
            _log.NoMultisampling($"the driver takes at most {max} samples");
            return 0;
        }

        _framebuffer = _gl.GenFramebuffer();
        _colour = _gl.GenRenderbuffer();
        _depthStencil = _gl.GenRenderbuffer();
        var colourSamples = _gl.StoreMultisample(_colour, Requested, Gl.Rgba8, width, height);
        var depthSamples = _gl.StoreMultisample(_depthStencil, Requested, Gl.Depth24Stencil8, width, height);
        _gl.BindFramebuffer(Gl.Framebuffer, _framebuffer);
        _gl.AttachRenderbuffer(Gl.ColorAttachment0, _colour);
        _gl.AttachRenderbuffer(Gl.DepthStencilAttachment, _depthStencil);
        var status = _gl.CheckFramebufferStatus(Gl.Framebuffer);
        _gl.BindFramebuffer(Gl.Framebuffer, 0);
        if (status != Gl.FramebufferComplete || colourSamples == 0 || colourSamples != depthSamples)
        {
            _log.NoMultisampling($"the offscreen framebuffer is incomplete (status 0x{status:X}, {colourSamples} and {depthSamples} samples)");
            Release();
            return 0;
        }

        return colourSamples;
    }

    private void Release()
    {
        if (_gl is null || _framebuffer == 0)
        {
            return;
        }

        _gl.DeleteFramebuffer(_framebuffer);
        _gl.DeleteRenderbuffer(_colour);
        _gl.DeleteRenderbuffer(_depthStencil);
        _framebuffer = _colour = _depthStencil = 0;
    }
}
