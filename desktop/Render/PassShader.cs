using System.Numerics;
using Raylib_cs;
using Ringrise.Desktop.Cli;

namespace Ringrise.Desktop.Render;

/// <summary>One of our shaders with a Raylib material to draw meshes with, and its uniform locations.</summary>
internal sealed unsafe class PassShader : IDisposable
{
    private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

    public PassShader(string name, string vertex, string fragment, bool instanced = true)
    {
        Name = name;
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(Shader) || Shader.Id == Rlgl.GetShaderIdDefault())
        {
            throw new HostFailure($"the {name} shader did not compile on this GL driver (run with --verbose for the compiler's message)");
        }

        if (instanced)
        {
            // Raylib's instanced draw feeds per-instance matrices to the attribute at this location.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }

        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    public string Name { get; }

    public Shader Shader;

    public Material Material;

    public void Set(string uniform, float value) => Raylib.SetShaderValue(Shader, Location(uniform), value, ShaderUniformDataType.Float);

    public void Set(string uniform, Vector2 value) => Raylib.SetShaderValue(Shader, Location(uniform), value, ShaderUniformDataType.Vec2);

    public void Set(string uniform, Vector3 value) => Raylib.SetShaderValue(Shader, Location(uniform), value, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // The material owns the shader in Raylib; unloading the material unloads both.
        Raylib.UnloadMaterial(Material);
    }

    private int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out var loc))
        {
            loc = Raylib.GetShaderLocation(Shader, uniform);
            _locations[uniform] = loc;
        }

        return loc;
    }
}
