using System.Numerics;
using Raylib_cs;

namespace Ringrise.Desktop.Render;

/// <summary>
/// Anti-aliasing after the fact, for frames drawn without multisampling: the world is drawn into a texture of
/// the window's size (with a depth and stencil buffer of its own, for the outlines), then copied into the window
/// through a shader that finds edges by their change in brightness and blends across them. The interface is
/// drawn afterwards, straight into the window, so text keeps its own sharp edges.
/// </summary>
internal sealed class Fxaa : IDisposable
{
    private readonly Gl.Framebuffers? _gl;
    private readonly Shader _shader;
    private readonly int _texelLoc;
    private RenderTexture2D _target;
    private uint _depthStencil;
    private int _width;
    private int _height;
    private bool _active;

    public Fxaa()
    {
        _gl = Gl.Load();
        _shader = Raylib.LoadShaderFromMemory(null, ShaderSources.FxaaFragment);
        Available = _gl is not null && Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault();
        _texelLoc = Available ? Raylib.GetShaderLocation(_shader, "texel") : -1;
    }

    /// <summary>Whether this GL can draw through the pass at all.</summary>
    public bool Available { get; }

    /// <summary>Makes the pass's texture the target of what follows (made or remade when the size changed).</summary>
    public void Begin(int width, int height)
    {
        if (!Available || width <= 0 || height <= 0)
        {
            return;
        }

        if (width != _width || height != _height || _target.Id == 0)
        {
            Release();
            _target = Raylib.LoadRenderTexture(width, height);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);

            // Raylib's target has depth only; the outlines need a stencil as well.
            _depthStencil = _gl!.GenRenderbuffer();
            _gl.StoreMultisample(_depthStencil, 0, Gl.Depth24Stencil8, width, height);
            _gl.BindFramebuffer(Gl.Framebuffer, _target.Id);
            _gl.AttachRenderbuffer(Gl.DepthStencilAttachment, _depthStencil);
            var complete = _gl.CheckFramebufferStatus(Gl.Framebuffer) == Gl.FramebufferComplete;
            _gl.BindFramebuffer(Gl.Framebuffer, 0);
            if (!complete)
            {
                Release();
                return;
            }

            _width = width;
            _height = height;
        }

        Rlgl.DrawRenderBatchActive();
        _gl!.BindFramebuffer(Gl.Framebuffer, _target.Id);
        _active = true;
    }

    /// <summary>Draws what was drawn since <see cref="Begin"/> into the window's framebuffer, smoothed.</summary>
    public void Resolve()
    {
        if (!_active)
        {
            return;
        }

        _active = false;
        Rlgl.DrawRenderBatchActive();
        _gl!.BindFramebuffer(Gl.Framebuffer, 0);
        Raylib.SetShaderValue(_shader, _texelLoc, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_shader);
        ShortFlushes.Reserve(6);

        // Render textures are stored bottom-up.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, _width, -_height), Vector2.Zero, Color.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        Release();
        Raylib.UnloadShader(_shader);
    }

    private void Release()
    {
        if (_target.Id != 0)
        {
            Raylib.UnloadRenderTexture(_target);
            _target = default;
        }

        if (_depthStencil != 0)
        {
            _gl!.DeleteRenderbuffer(_depthStencil);
            _depthStencil = 0;
        }

        _width = _height = 0;
    }
}
