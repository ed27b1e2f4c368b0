/*
 * Checks SceneFileEditor, which rewrites chosen fields of one component inside a scene or template
 * file. The tests write files to a ContentDir, edit them, and load them again through the real
 * loader, so a value counts as right only if it survives the round trip. Failed edits are compared
 * with the text first written, as the file must then be unchanged.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;

namespace Ringrise.Platform.Tests;

public sealed class SceneFilesEditorTests : IDisposable
{
    /// <summary>
    /// Two entries carry the name Rail: one below Track, and a root that is an include. The comment
    /// inside the JSON means both editor and loader have to cope with comments.
    /// </summary>
    private const string SceneText = """
        { "scene": "Baked",
          // Written by hand; the editor keeps the values.
          "objects": [
            { "name": "Track", "children": [
              { "name": "Rail", "position": [1, 2, 3], "components": [
                { "type": "StaticMesh", "fields": { "Mesh": { "asset": "Meshes/Cube" } } },
                { "type": "AllKinds", "fields": { "Label": "keep me", "Speed": 2 } } ] } ] },
            { "name": "Other", "components": [ { "type": "AllKinds", "fields": { "Label": "untouched" } } ] },
            { "include": "layouts/x.json", "name": "Rail" } ] }
        """;

    private readonly ContentDir _content = new();

    /// <summary>
    /// The included layout has to exist, or loading the scene after an edit would fail for a reason
    /// unrelated to the edit.
    /// </summary>
    public SceneFilesEditorTests() => _content.Write("scenes/baked.json", SceneText).Write("layouts/x.json", """{ "name": "X" }""");

    public void Dispose() => _content.Dispose();

    private string ScenePath => Path.Combine(_content.Root, "scenes/baked.json");

    [Fact]
    public void Rewritten_fields_load_back_and_everything_else_is_kept()
    {
        // The second list is empty on purpose: it has to come back as an empty entry and not be
        // dropped.
        var normals = new List<ListVector3>
        {
            new() { data = [new Vector3(0, 1, 0), new Vector3(0.1f, 0.2f, 0.3f)] },
            new() { data = [] },
        };
        var mesh = new ListVector3 { data = [Vector3.UnitX] };

        // Speed is already in the file and gets replaced, the other keys are added, and Label is
        // not passed and must keep its value. A reference is given as ready JSON, since a scene
        // object has no file form of its own.
        SceneFileEditor.SetComponentFields(ScenePath, "Track/Rail", "AllKinds", new Dictionary<string, object?>
        {
            ["NormalLists"] = normals,
            ["Normals"] = mesh,
            ["Speed"] = 7.25f,
            ["Mode"] = SampleMode.OutlineVisible,
            ["Floats"] = new Color(0.1f, 0.2f, 0.3f, 0.4f),
            ["Quat"] = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 1f),
            ["Target"] = new JsonObject { ["ref"] = "Other" },
        });

        var scene = _content.Loader.LoadScene("scenes/baked.json");
        var rail = scene.Find("Track/Rail")!;
        var k = rail.GetComponent<AllKinds>()!;
        Assert.Equal(normals[0].data, k.NormalLists[0].data);
        Assert.Empty(k.NormalLists[1].data);
        Assert.Equal(mesh.data, k.Normals!.data);
        // Compared without tolerance, so numbers must be written with enough digits to read back
        // as the same float.
        Assert.Equal(7.25f, k.Speed);
        Assert.Equal(SampleMode.OutlineVisible, k.Mode);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), k.Floats);
        Assert.Equal(Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 1f), k.Quat);
        Assert.Same(scene.Find("Other"), k.Target);
        Assert.Equal("keep me", k.Label);
        Assert.Equal(new Vector3(1, 2, 3), rail.Transform.LocalPosition);
        Assert.NotNull(rail.GetComponent<StaticMesh>()!.Mesh);
        Assert.Equal("untouched", scene.Find("Other")!.GetComponent<AllKinds>()!.Label);

        // Vectors stay on one line each, so a baked list reads as a list.
        Assert.Contains("[0.1, 0.2, 0.3]", File.ReadAllText(ScenePath), StringComparison.Ordinal);
    }

    /// <summary>
    /// Body's component has no "fields" key, so the editor has to create it. The editor's path
    /// starts with the root's name, "Ball/Body", whereas FindPath starts below the root and takes
    /// just "Body".
    /// </summary>
    [Fact]
    public void A_component_without_fields_gets_them_and_a_template_file_is_addressed_from_its_root()
    {
        _content.Write("templates/ball.json", """{ "name": "Ball", "children": [ { "name": "Body", "components": [ { "type": "AllKinds" } ] } ] }""");
        var file = Path.Combine(_content.Root, "templates/ball.json");

        SceneFileEditor.SetComponentFields(file, "Ball/Body", "AllKinds", new Dictionary<string, object?> { ["Ints"] = new[] { 4, 5 } });

        Assert.Equal([4, 5], _content.Loader.LoadObject("templates/ball.json").FindPath("Body")!.GetComponent<AllKinds>()!.Ints);
    }

    /// <summary>
    /// "Rail" alone fails although a root has that name, because that entry is an include and its
    /// components are not in this file. In the third case the object is found but has no Camera.
    /// </summary>
    [Theory]
    [InlineData("Track/Nope", "AllKinds", "no such object")]
    [InlineData("Rail", "AllKinds", "no such object")]
    [InlineData("Track/Rail", "Camera", "no such component")]
    public void Editing_something_the_file_does_not_hold_is_an_error_and_leaves_the_file_alone(string path, string type, string problem)
    {
        var ex = Assert.Throws<SceneLoadException>(() =>
            SceneFileEditor.SetComponentFields(ScenePath, path, type, new Dictionary<string, object?> { ["Speed"] = 1f }));

        Assert.Contains($"object '{path}'", ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
        // Comparing the whole text also catches a file that was rewritten with the same data but
        // other spacing or a lost comment.
        Assert.Equal(SceneText, File.ReadAllText(ScenePath));
    }

    /// <summary>
    /// A scene object and a mesh would have to be written as a reference or an asset name, and JSON
    /// has no number for NaN, so ToJson throws and leaves the choice to the caller.
    /// </summary>
    [Fact]
    public void Values_without_a_file_form_are_refused()
    {
        Assert.Throws<ArgumentException>(() => SceneFileEditor.ToJson(new SceneObject("x")));
        Assert.Throws<ArgumentException>(() => SceneFileEditor.ToJson(float.NaN));
        Assert.Throws<ArgumentException>(() => SceneFileEditor.ToJson(Primitives.Cube()));
    }
}
