using System.Text.Json.Nodes;
using Ringrise.Game.Balls;
using Ringrise.Game.Run;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Ui;

namespace Ringrise.Game.Tests.Support;

/// <summary>
/// The small level scene the run tests play, from <c>scenes/Level 1.json</c>: the player, 69 hidden trailing
/// balls, the pool, the count label, the interface (level label, tutorial hint, progress bar, game over panel)
/// and eleven layouts that are the same short straight track: three pickups on the centre line at y 0.7, 1.1 and
/// 1.5, one hazard off to the right at (1.2, 1.0), and a finish line at y 1.9, within the first launch's reach.
/// "SampleScene" is a one-object title stand-in.
/// </summary>
/// <param name="edit">Changes the scene file's JSON before it is read, for variants of the one scene.</param>
internal sealed class LevelScene(Action<JsonObject>? edit = null) : ISceneSource
{
    public const int PickupCount = 3;

    private readonly ContentLibrary _content = new(AppContext.BaseDirectory, GameComponents.CreateRegistry());

    /// <summary>Scenes this source built, by name, in order.</summary>
    public List<string> Built { get; } = [];

    /// <summary>The level with empty layouts: motion without any contact.</summary>
    public static LevelScene WithoutTrack() => new(doc =>
    {
        foreach (var layout in Object(doc, "Templates")["children"]!.AsArray())
        {
            layout!.AsObject().Remove("children");
        }
    });

    /// <summary>The level with only the first <paramref name="count"/> entries in the level control's layout list.</summary>
    public static LevelScene WithLayouts(int count) => new(doc =>
    {
        var fields = Object(doc, "LevelControl")["components"]![0]!["fields"]!;
        var levels = fields["Levels"]!.AsArray();
        while (levels.Count > count)
        {
            levels.RemoveAt(levels.Count - 1);
        }
    });

    public Scene Build(string name)
    {
        Built.Add(name);
        if (edit is null || name != "Level 1")
        {
            return _content.Build(name);
        }

        var file = ContentLibrary.ScenePath(name);
        var doc = JsonNode.Parse(File.ReadAllText(Path.Combine(_content.Root, file)))!.AsObject();
        edit(doc);
        return _content.Loader.ParseScene(doc.ToJsonString(), file);
    }

    private static JsonObject Object(JsonObject doc, string rootName) =>
        doc["objects"]!.AsArray().Single(o => (string?)o!["name"] == rootName)!.AsObject();
}

/// <summary>Handles on the parts of a running level scene that the tests look at.</summary>
internal sealed class LevelView(Scene scene)
{
    public SceneObject PlayerObject => scene.Find("Player")!;

    public PlayerMove Player => PlayerObject.GetComponent<PlayerMove>()!;

    public BallCollectableControl Pool => scene.Find("Pool")!.GetComponent<BallCollectableControl>()!;

    public SceneObject Ball(int k) => scene.Find("Train/Ball" + k)!;

    public FollowPlayer Follow(int k) => Ball(k).GetComponent<FollowPlayer>()!;

    public SceneObject CountLabel => scene.Find("CountLabel")!;

    public SceneObject Tutorial => scene.Find("Canvas/Tutorial")!;

    public string LevelLabel => scene.Find("Canvas/LevelLabel")!.GetComponent<TextLabel>()!.Text;

    public Image Progress => scene.Find("Canvas/Progress")!.GetComponent<Image>()!;

    public SceneObject GameOverPanel => scene.Find("Canvas/GameOverPanel")!;

    public Button Restart => scene.Find("Canvas/GameOverPanel/Restart")!.GetComponent<Button>()!;

    public Button Exit => scene.Find("Canvas/GameOverPanel/Exit")!.GetComponent<Button>()!;

    public LevelControl Control => scene.Find("LevelControl")!.GetComponent<LevelControl>()!;

    /// <summary>The layout copy placed by the level start, or null before it.</summary>
    public SceneObject? PlacedLayout => scene.Roots.FirstOrDefault(r => r.Name.StartsWith("Layout", StringComparison.Ordinal));

    public int[] ShownBalls => [.. Enumerable.Range(1, BallCollectableControl.PoolSize).Where(k => Ball(k).ActiveSelf)];
}
