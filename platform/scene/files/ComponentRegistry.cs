using Ringrise.Platform.Audio;
using Ringrise.Platform.Physics;
using Ringrise.Platform.Render;
using Ringrise.Platform.Ui;

namespace Ringrise.Platform.Scene;

/// <summary>
/// Component classes that scene files may name, registered explicitly so that a renamed or moved class is a
/// build-time edit here, never a silent reflection miss at load time.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Entry> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, string> _byType = [];

    /// <summary>Every registered name.</summary>
    public IEnumerable<string> Names => _byName.Keys;

    /// <summary>A registry holding every platform component.</summary>
    public static ComponentRegistry WithPlatform()
    {
        var registry = new ComponentRegistry();
        registry.RegisterPlatform();
        return registry;
    }

    /// <summary>Registers <typeparamref name="T"/> under <paramref name="name"/>, the "type" written in scene files.</summary>
    /// <exception cref="ArgumentException">The name is already taken by another type.</exception>
    public void Register<T>(string name)
        where T : Component, new()
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (_byName.TryGetValue(name, out var existing))
        {
            if (existing.Type == typeof(T))
            {
                return;
            }

            throw new ArgumentException($"Component name '{name}' is already registered for {existing.Type.FullName}.", nameof(name));
        }

        _byName[name] = new Entry(typeof(T), static () => new T());
        _byType.TryAdd(typeof(T), name);
    }

    /// <summary>Registers the engine's own components under their class names.</summary>
    public void RegisterPlatform()
    {
        Register<StaticMesh>("StaticMesh");
        Register<ModelRenderer>("ModelRenderer");
        Register<SkinnedRenderer>("SkinnedRenderer");
        Register<Camera>("Camera");
        Register<SceneLighting>("SceneLighting");
        Register<Canvas>("Canvas");
        Register<Image>("Image");
        Register<TextLabel>("TextLabel");
        Register<TextLabel3D>("TextLabel3D");
        Register<Button>("Button");
        Register<SoundSource>("SoundSource");
        Register<BoxCollider>("BoxCollider");
        Register<SphereCollider>("SphereCollider");
        Register<RigidBody>("RigidBody");
    }

    /// <summary>The class registered under <paramref name="name"/>, or null.</summary>
    public Type? Find(string name) => _byName.TryGetValue(name, out var entry) ? entry.Type : null;

    /// <summary>The name a class is registered under (the first one, if several), or null.</summary>
    public string? NameOf(Type type) => _byType.GetValueOrDefault(type);

    /// <summary>A new, unattached component of the class registered under <paramref name="name"/>, or null.</summary>
    public Component? Create(string name) => _byName.TryGetValue(name, out var entry) ? entry.Factory() : null;

    private readonly record struct Entry(Type Type, Func<Component> Factory);
}
