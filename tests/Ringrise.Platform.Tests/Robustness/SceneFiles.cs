using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests.Robustness;

/// <summary>A content directory with the files generated scenes include, and the ways the tests load what they write.</summary>
public abstract class SceneFiles : IDisposable
{
    /// <summary>What error messages call text handed to the loader directly.</summary>
    protected const string Inline = "gen.json";

    /// <summary>Generated cases per property: enough to hit every kind of damage, few enough to keep the suite at seconds.</summary>
    protected const int Iterations = 200;

    protected SceneFiles() => SceneGen.WriteFixedFiles(Content);

    protected ContentDir Content { get; } = new();

    protected SceneFileLoader Loader => Content.Loader;

    public void Dispose()
    {
        Content.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static string IncludeScene(string layout) =>
        $$"""{ "scene": "With layout", "objects": [ { "include": "{{layout}}", "name": "Layout" } ] }""";

    /// <summary>Writes a layout file under a fresh name (samples may run on several threads) and returns its content path.</summary>
    protected string WriteLayout(byte[] bytes)
    {
        var path = $"layouts/gen-{Guid.NewGuid():N}.json";
        Content.WriteBytes(path, bytes);
        return path;
    }

    /// <summary>Loads a template on its own and included in a scene: both fail naming the template, or both load.</summary>
    protected SceneLoadException? LoadTemplateBothWays(byte[] bytes)
    {
        var layout = WriteLayout(bytes);
        var alone = Guard.LoadsOrFailsCleanly(() => Loader.LoadObject(layout), layout);
        var included = Guard.LoadsOrFailsCleanly(() => Loader.ParseScene(IncludeScene(layout), Inline), layout);
        Assert.True((alone is null) == (included is null), alone?.Message ?? included?.Message);
        return alone;
    }

    protected static int CountObjects(SceneObject o) => 1 + o.Transform.Children.Sum(c => CountObjects(c.Object));
}
