/*
 * Looks up the framebuffer and renderbuffer entry points at run time and wraps them in an object
 * that allocates multisampled storage, attaches it and copies between framebuffers. Load hands
 * that object out only when each pointer was found, so its methods call through them without
 * checking. They work on GL's current bindings: a framebuffer must be bound before attaching or
 * checking it, and the read and draw targets must both be set before Blit. A GL context must be
 * current on the calling thread.
 */
namespace Ringrise.Desktop.Render;

/// <summary>
/// The framebuffer-object calls of GL 3.0 that multisampling needs. They are not plain exports of every libGL,
/// so they are looked up once through the window system; <see cref="Load"/> says whether all of them were found.
/// </summary>
internal static unsafe partial class Gl
{
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int Renderbuffer = 0x8D41;
    public const int RenderbufferSamples = 0x8CAB;
    public const int FramebufferComplete = 0x8CD5;
    public const int ColorAttachment0 = 0x8CE0;
    public const int DepthStencilAttachment = 0x821A;
    public const int Rgba8 = 0x8058;
    /// <summary>
    /// Depth and stencil packed in one format, so a single renderbuffer can serve
    /// DepthStencilAttachment.
    /// </summary>
    public const int Depth24Stencil8 = 0x88F0;
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;
    public const int MaxSamples = 0x8D57;

    private static Framebuffers? _framebuffers;

    /// <summary>The framebuffer calls, or null when this GL (or this platform's loader) lacks any of them.</summary>
    public static Framebuffers? Load()
    {
        // Only a complete set is ever stored, so a non-null field can be returned as it is.
        if (_framebuffers is not null)
        {
            return _framebuffers;
        }

        try
        {
            // The casts are unchecked: each signature must match the GL function, and the order
            // must match the constructor's parameters. Several share a signature, so swapping two
            // names would still compile and call the wrong function.
            var f = new Framebuffers(
                (delegate* unmanaged<int, uint*, void>)GetProcAddress("glGenFramebuffers"),
                (delegate* unmanaged<int, uint*, void>)GetProcAddress("glDeleteFramebuffers"),
                (delegate* unmanaged<int, uint, void>)GetProcAddress("glBindFramebuffer"),
                (delegate* unmanaged<int, int>)GetProcAddress("glCheckFramebufferStatus"),
                (delegate* unmanaged<int, uint*, void>)GetProcAddress("glGenRenderbuffers"),
                (delegate* unmanaged<int, uint*, void>)GetProcAddress("glDeleteRenderbuffers"),
                (delegate* unmanaged<int, uint, void>)GetProcAddress("glBindRenderbuffer"),
                (delegate* unmanaged<int, int, int, int, int, void>)GetProcAddress("glRenderbufferStorageMultisample"),
                (delegate* unmanaged<int, int, int*, void>)GetProcAddress("glGetRenderbufferParameteriv"),
                (delegate* unmanaged<int, int, int, uint, void>)GetProcAddress("glFramebufferRenderbuffer"),
                (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)GetProcAddress("glBlitFramebuffer"));
            _framebuffers = f.Complete ? f : null;
        }
        catch (EntryPointNotFoundException)
        {
            // No GLX loader here (Windows, macOS).
            _framebuffers = null;
        }

        return _framebuffers;
    }

    /// <summary>The largest sample count the driver takes for a renderbuffer (0 when the query fails).</summary>
    public static int MaxSampleCount()
    {
        // GL keeps errors until they are read, so older ones are drained first; otherwise the
        // check after the query could blame it for an earlier call's error.
        while (GetError() != 0)
        {
        }

        var n = 0;
        GetIntegerv(MaxSamples, &n);
        return GetError() == 0 ? n : 0;
    }

    public sealed class Framebuffers(
        delegate* unmanaged<int, uint*, void> genFramebuffers,
        delegate* unmanaged<int, uint*, void> deleteFramebuffers,
        delegate* unmanaged<int, uint, void> bindFramebuffer,
        delegate* unmanaged<int, int> checkFramebufferStatus,
        delegate* unmanaged<int, uint*, void> genRenderbuffers,
        delegate* unmanaged<int, uint*, void> deleteRenderbuffers,
        delegate* unmanaged<int, uint, void> bindRenderbuffer,
        delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample,
        delegate* unmanaged<int, int, int*, void> getRenderbufferParameteriv,
        delegate* unmanaged<int, int, int, uint, void> framebufferRenderbuffer,
        delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer)
    {
        public bool Complete =>
            genFramebuffers != null && deleteFramebuffers != null && bindFramebuffer != null && checkFramebufferStatus != null
            && genRenderbuffers != null && deleteRenderbuffers != null && bindRenderbuffer != null
            && renderbufferStorageMultisample != null && getRenderbufferParameteriv != null && framebufferRenderbuffer != null
            && blitFramebuffer != null;

        public uint GenFramebuffer()
        {
            uint id = 0;
            genFramebuffers(1, &id);
            return id;
        }

        /// <summary>
        /// The address is that of the parameter's own copy, so the caller's variable still holds
        /// the deleted name afterwards.
        /// </summary>
        public void DeleteFramebuffer(uint id) => deleteFramebuffers(1, &id);

        /// <summary>
        /// Framebuffer as target sets both the read and the draw binding, the other two set one
        /// each; id 0 is the window's own framebuffer.
        /// </summary>
        public void BindFramebuffer(int target, uint id) => bindFramebuffer(target, id);

        public int CheckFramebufferStatus(int target) => checkFramebufferStatus(target);

        public uint GenRenderbuffer()
        {
            uint id = 0;
            genRenderbuffers(1, &id);
            return id;
        }

        public void DeleteRenderbuffer(uint id) => deleteRenderbuffers(1, &id);

        /// <summary>Allocates a multisampled renderbuffer and returns the sample count the driver actually gave.</summary>
        public int StoreMultisample(uint renderbuffer, int samples, int format, int width, int height)
        {
            // Storage and query both act on the bound renderbuffer, not on an id, so this bind
            // must come first.
            bindRenderbuffer(Renderbuffer, renderbuffer);
            renderbufferStorageMultisample(Renderbuffer, samples, format, width, height);
            // The driver may round the request up, for example 3 samples to 4; the count stays 0
            // if the query writes nothing.
            var got = 0;
            getRenderbufferParameteriv(Renderbuffer, RenderbufferSamples, &got);
            bindRenderbuffer(Renderbuffer, 0);
            return got;
        }

        public void AttachRenderbuffer(int attachment, uint renderbuffer) => framebufferRenderbuffer(Framebuffer, attachment, Renderbuffer, renderbuffer);

        /// <summary>
        /// Both rectangles are the same, so pixels copy one to one, as resolving multisampled
        /// content requires. A mask with depth or stencil needs Nearest.
        /// </summary>
        public void Blit(int width, int height, int mask, int filter) => blitFramebuffer(0, 0, width, height, 0, 0, width, height, mask, filter);
    }
}
