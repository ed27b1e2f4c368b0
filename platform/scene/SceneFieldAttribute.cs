namespace Ringrise.Platform.Scene;

/// <summary>
/// Marks a non-public field as stored with the scene: scene files may set it and copies of a template keep it.
/// Public instance fields are stored without the attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute
{
}

/// <summary>Marks a shared resource (mesh, material, sound): copies of a template point at the same instance.</summary>
public interface IAsset
{
}
