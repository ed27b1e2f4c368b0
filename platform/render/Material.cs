using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Render;

/// <summary>How a material is drawn; the window host maps each to a shader of its own.</summary>
public enum ShaderKind
{
    /// <summary>Lit, opaque.</summary>
    Lit,

    /// <summary>Lit, blended by alpha, drawn after opaque geometry.</summary>
    Transparent,

    /// <summary>Unlit, with a soft glow toward the rim (golden rings).</summary>
    Glow,

    /// <summary>Writes the stencil where the object is drawn; its depth test comes from "_ZTest".</summary>
    OutlineMask,

    /// <summary>Draws the object grown along channel 3 where the stencil is unset.</summary>
    OutlineFill,
}

/// <summary>
/// Surface description: a main colour plus named colour and float properties. Materials are shared assets;
/// <see cref="Clone"/> makes an independent copy.
/// </summary>
public sealed class Material : IAsset
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name, ShaderKind shader = ShaderKind.Lit)
    {
        Name = name;
        Shader = shader;
    }

    public string Name { get; set; }

    public ShaderKind Shader
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    }

    /// <summary>The main colour.</summary>
    public Color Color
    {
        get;
        set
        {
            field = value;
            Version++;
        }
    } = Color.White;

    /// <summary>Changes with every change to how the material draws, so a reader can keep what it derived from it.</summary>
    public int Version { get; private set; }

    /// <summary>Set when the material was destroyed; tweens and renderers let go of it.</summary>
    public bool IsDestroyed { get; private set; }

    public bool IsTransparent => Shader is ShaderKind.Transparent or ShaderKind.Glow || Color.A < 1f;

    public IReadOnlyDictionary<string, Color> Colors => _colors;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public void SetColor(string property, Color value)
    {
        _colors[property] = value;
        Version++;
    }

    public Color GetColor(string property) => _colors.GetValueOrDefault(property, Color.Black);

    public void SetFloat(string property, float value)
    {
        _floats[property] = value;
        Version++;
    }

    public float GetFloat(string property) => _floats.GetValueOrDefault(property);

    public bool HasProperty(string property) => _colors.ContainsKey(property) || _floats.ContainsKey(property);

    /// <summary>An independent copy with the same name, shader, colour and properties.</summary>
    public Material Clone()
    {
        var copy = new Material(Name, Shader) { Color = Color };
        foreach (var (k, v) in _colors)
        {
            copy._colors[k] = v;
        }

        foreach (var (k, v) in _floats)
        {
            copy._floats[k] = v;
        }

        return copy;
    }

    public void Destroy()
    {
        IsDestroyed = true;
        Version++;
    }

    public override string ToString() => Name;
}
