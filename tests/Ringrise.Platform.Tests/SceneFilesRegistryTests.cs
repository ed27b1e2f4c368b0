/*
 * Checks the name table that scene files use to pick component classes. One test loads an object
 * for each listed name and maps the created type back to that name; the other registers names
 * twice to see which repeats are accepted.
 */
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public sealed class SceneFilesRegistryTests
{
    [Theory]
    [InlineData("StaticMesh")]
    [InlineData("ModelRenderer")]
    [InlineData("SkinnedRenderer")]
    [InlineData("Camera")]
    [InlineData("SceneLighting")]
    [InlineData("Canvas")]
    [InlineData("Image")]
    [InlineData("TextLabel")]
    [InlineData("TextLabel3D")]
    [InlineData("Button")]
    [InlineData("SoundSource")]
    [InlineData("BoxCollider")]
    [InlineData("SphereCollider")]
    [InlineData("RigidBody")]
    public void Each_platform_component_loads_by_its_class_name(string name)
    {
        var registry = ComponentRegistry.WithPlatform();
        // Built without a content directory, since the text is inline and includes nothing.
        var loader = new SceneFileLoader(registry, new AssetLibrary());

        var o = loader.ParseObject($$"""{ "name": "O", "components": [ { "type": "{{name}}" } ] }""");

        Assert.Equal(name, Assert.Single(o.Components).GetType().Name);
        Assert.Equal(name, registry.NameOf(o.Components[0].GetType()));
    }

    [Fact]
    public void A_name_taken_by_another_class_is_refused_and_the_same_registration_is_harmless()
    {
        var registry = ComponentRegistry.WithPlatform();

        registry.Register<Render.Camera>("Camera");
        // The same name with the same class passed above; with a different class it throws.
        Assert.Throws<ArgumentException>(() => registry.Register<AllKinds>("Camera"));
        // The refused call left the earlier entry in place. Lookup is case-sensitive, so "camera"
        // gives null.
        Assert.Equal(typeof(Render.Camera), registry.Find("Camera"));
        Assert.Null(registry.Find("camera"));
    }
}
