/*
 * Builds two scenes by name from the default content root; a scene that cannot load throws before
 * its name is compared.
 */
using Ringrise.Game;
using Ringrise.Platform.Scene;

namespace Ringrise.Desktop.Tests.Content;

public class ContentLoadTests
{
    [Theory]
    [InlineData("Level 1")]
    [InlineData("SampleScene")]
    public void Scene_loads(string name)
    {
        var content = new ContentLibrary(ContentLibrary.DefaultRoot, GameComponents.CreateRegistry());
        var scene = content.Build(name);
        Assert.Equal(name, scene.Name);
    }
}
