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

    // Buffers made for each count asked for at the current size, so a count changed back and forth (the bench's
    // comparison, a quality that adapts) costs no allocation once each has been made.
    private readonly Dictionary<int, Target?> _targets = [];
    private readonly HashSet<int> _announced = [];
    private Target? _current;
    private int _width;
    private int _height;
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
        if (width != _width || height != _height)
        {
            ReleaseAll();
            _width = width;
            _height = height;
        }

        if (!_targets.TryGetValue(Requested, out var target))
        {
            target = Requested > 0 && !_failed ? Build(Requested, width, height) : null;

            // Said once: a failure is not tried again at every resize, to keep the log short.
            _failed |= Requested > 0 && target is null;
            _targets[Requested] = target;
        }

        Samples = target?.Samples ?? 0;
        if (_announced.Add(Requested) && _log.IsEnabled(LogLevel.Information))
        {
            _log.AntiAliasing(Describe());
        }

        _current = target;
        if (target is null)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        _gl!.BindFramebuffer(Gl.Framebuffer, target.Framebuffer);
    }

    /// <summary>Resolves the frame into the window's framebuffer and makes that current again. Call before reading
    /// pixels (screenshots) and before EndDrawing.</summary>
    public void End()
    {
        if (_current is not { } target)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        _gl!.BindFramebuffer(Gl.ReadFramebuffer, target.Framebuffer);
        _gl.BindFramebuffer(Gl.DrawFramebuffer, 0);
        _gl.Blit(_width, _height, Gl.ColorBufferBit, Gl.Nearest);
        _gl.BindFramebuffer(Gl.Framebuffer, 0);
        _current = null;
    }

    public void Dispose() => ReleaseAll();

    private Target? Build(int samples, int width, int height)
    {
        if (_gl is null)
        {
            _log.NoMultisampling("this GL has no framebuffer objects");
            return null;
        }

        var max = Gl.MaxSampleCount();
        if (max < samples)
        {
            _log.NoMultisampling($"the driver takes at most {max} samples");
            return null;
        }

        var target = new Target(_gl.GenFramebuffer(), _gl.GenRenderbuffer(), _gl.GenRenderbuffer());
        var colourSamples = _gl.StoreMultisample(target.Colour, samples, Gl.Rgba8, width, height);
        var depthSamples = _gl.StoreMultisample(target.DepthStencil, samples, Gl.Depth24Stencil8, width, height);
        _gl.BindFramebuffer(Gl.Framebuffer, target.Framebuffer);
        _gl.AttachRenderbuffer(Gl.ColorAttachment0, target.Colour);
        _gl.AttachRenderbuffer(Gl.DepthStencilAttachment, target.DepthStencil);
        var status = _gl.CheckFramebufferStatus(Gl.Framebuffer);
        _gl.BindFramebuffer(Gl.Framebuffer, 0);
        if (status != Gl.FramebufferComplete || colourSamples == 0 || colourSamples != depthSamples)
        {
            _log.NoMultisampling($"the offscreen framebuffer is incomplete (status 0x{status:X}, {colourSamples} and {depthSamples} samples)");
            Release(target);
            return null;
        }

        target.Samples = colourSamples;
        return target;
    }

    private void ReleaseAll()
    {
        foreach (var target in _targets.Values)
        {
            if (target is not null)
            {
                Release(target);
            }
        }

        _targets.Clear();
    }

    private void Release(Target target)
    {
        _gl!.DeleteFramebuffer(target.Framebuffer);
        _gl.DeleteRenderbuffer(target.Colour);
        _gl.DeleteRenderbuffer(target.DepthStencil);
    }

    private sealed class Target(uint framebuffer, uint colour, uint depthStencil)
    {
        public uint Framebuffer { get; } = framebuffer;

        public uint Colour { get; } = colour;

        public uint DepthStencil { get; } = depthStencil;

        public int Samples { get; set; }
    }
}
