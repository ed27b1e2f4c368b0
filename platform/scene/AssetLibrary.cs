namespace Ringrise.Platform.Scene;

/// <summary>Shared assets (materials, meshes) found by path, such as "Materials/OutlineMask".</summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<string, IAsset> _assets = new(StringComparer.Ordinal);

    public IEnumerable<string> Paths => _assets.Keys;

    public void Register(string path, IAsset asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(asset);
        _assets[path] = asset;
    }

    /// <summary>The asset at <paramref name="path"/>, or null when there is none of that type.</summary>
    public T? Load<T>(string path)
        where T : class, IAsset => _assets.GetValueOrDefault(path) as T;
}
