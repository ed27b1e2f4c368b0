using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Render;

/// <summary>Gives its object a mesh to draw; the <see cref="ModelRenderer"/> on the same object draws it.</summary>
public sealed class StaticMesh : Component
{
    public Mesh? Mesh;
}
