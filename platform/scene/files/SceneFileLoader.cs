using System.Text.Json;

namespace Ringrise.Platform.Scene;

/// <summary>
/// Builds scenes and single object trees (templates, layouts) from scene files. References are resolved once the
/// whole file and its includes are built, so a field may point at an object written further down.
/// Every problem in a file is a <see cref="SceneLoadException"/> naming the file, the object path and the field.
/// </summary>
public sealed partial class SceneFileLoader
{
    /// <summary>Deepest JSON nesting accepted; far beyond any real file, it keeps hostile input off the stack limit.</summary>
    public const int MaxJsonDepth = 64;

    /// <summary>Deepest chain of includes accepted.</summary>
    public const int MaxIncludeDepth = 16;

    /// <summary>Most objects one load builds, includes counted as often as they are written.</summary>
    public const int MaxObjects = 100_000;

    /// <summary>Largest file read, in bytes.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    internal static readonly JsonDocumentOptions ParseOptions = new()
    {
        MaxDepth = MaxJsonDepth,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private static readonly HashSet<string> SceneKeys = ["scene", "objects"];
    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly HashSet<string> IncludeKeys = ["include", "name", "tag", "active", "position", "rotation", "scale"];
    private static readonly HashSet<string> ComponentKeys = ["type", "enabled", "fields"];

    private readonly ComponentRegistry _registry;
    private readonly AssetLibrary _assets;
    private readonly string? _contentRoot;

    /// <param name="registry">Component classes by the names files use.</param>
    /// <param name="assets">Where <c>{"asset": …}</c> values are found.</param>
    /// <param name="contentRoot">The content directory: relative file paths and includes start here. Without it, includes are an error.</param>
    public SceneFileLoader(ComponentRegistry registry, AssetLibrary assets, string? contentRoot = null)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(assets);
        _registry = registry;
        _assets = assets;
        _contentRoot = contentRoot is null ? null : Path.GetFullPath(contentRoot);
    }

    /// <summary>Loads a scene file (a path relative to the content root, or absolute).</summary>
    /// <param name="path">The file.</param>
    /// <param name="expectedName">When given, the file's "scene" field must be this name.</param>
    public Scene LoadScene(string path, string? expectedName = null)
    {
        var (full, display) = Locate(path);
        return Run(display, session => BuildScene(session.Open(full, display, new SceneLoadSite(display), _contentRoot), display, expectedName, session));
    }

    /// <summary>Builds a scene from scene-file text; <paramref name="fileName"/> is what error messages call it.</summary>
    public Scene ParseScene(string json, string fileName = "(scene text)")
    {
        ArgumentNullException.ThrowIfNull(json);
        return Run(fileName, session => BuildScene(session.Parse(json, fileName), fileName, null, session));
    }

    /// <summary>Builds a scene from the bytes of a scene file (UTF-8, as read from disk).</summary>
    public Scene ParseScene(byte[] utf8, string fileName = "(scene bytes)")
    {
        ArgumentNullException.ThrowIfNull(utf8);
        return Run(fileName, session => BuildScene(session.Parse(utf8, fileName), fileName, null, session));
    }

    /// <summary>Loads the one object tree stored in a template or layout file (relative to the content root, or absolute).</summary>
    public SceneObject LoadObject(string path)
    {
        var (full, display) = Locate(path);
        return Run(display, session => BuildTree(session.Open(full, display, new SceneLoadSite(display), _contentRoot), display, session, full));
    }

    /// <summary>Builds one object tree from template-file text.</summary>
    public SceneObject ParseObject(string json, string fileName = "(template text)")
    {
        ArgumentNullException.ThrowIfNull(json);
        return Run(fileName, session => BuildTree(session.Parse(json, fileName), fileName, session, null));
    }

    private static T Run<T>(string display, Func<Session, T> build)
    {
        using var session = new Session();
        try
        {
            return build(session);
        }
        catch (SceneLoadException)
        {
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Anything the checks below did not foresee still leaves as a load error, never as a crash.
            throw new SceneLoadSite(display).Error(ex.Message, ex);
        }
    }

    private (string Full, string Display) Locate(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full;
        try
        {
            full = Path.GetFullPath(_contentRoot is null ? path : Path.Combine(_contentRoot, path));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new SceneLoadSite(path).Error("not a valid file path", ex);
        }

        return (full, Display(full));
    }

    /// <summary>Error messages show content files by their path under the content root.</summary>
    private string Display(string full) => UnderContent(full) ?? full;

    /// <summary>The path of <paramref name="full"/> under the content root, or null when it lies outside.</summary>
    private string? UnderContent(string full)
    {
        if (_contentRoot is null)
        {
            return null;
        }

        var relative = Path.GetRelativePath(_contentRoot, full).Replace('\\', '/');

        // "..name.json" is a file in the root; only a ".." step leaves it.
        return relative == ".." || relative.StartsWith("../", StringComparison.Ordinal) || Path.IsPathRooted(relative) ? null : relative;
    }

    /// <summary>The file an object was written in, and the root object that "~/" paths in it start from.</summary>
    private sealed class FileScope(string file, bool oneTree, Session session)
    {
        public Session Session { get; } = session;

        public string File { get; } = file;

        /// <summary>True for template and include files, which hold one object tree.</summary>
        public bool OneTree { get; } = oneTree;

        /// <summary>The file's root object; null for a scene file, whose "~/" paths start at the scene roots.</summary>
        public SceneObject? Root { get; set; }
    }

    /// <summary>State of one load: references waiting for the whole tree, the include chain, parsed files.</summary>
    private sealed class Session : IDisposable
    {
        private readonly Dictionary<string, JsonDocument> _documents = new(StringComparer.Ordinal);
        private readonly List<JsonDocument> _owned = [];

        public List<PendingReference> Pending { get; } = [];

        public List<string> IncludeStack { get; } = [];

        public List<SceneObject> Roots { get; } = [];

        public int ObjectCount { get; set; }

        /// <summary>Every component built, with where it is written, for the field rules checked at the end.</summary>
        public List<(Component Component, SceneLoadSite Site)> Components { get; } = [];

        /// <summary>The parsed root of a file; a file included many times is read once.</summary>
        public JsonElement Open(string full, string display, SceneLoadSite site, string? contentRoot)
        {
            if (_documents.TryGetValue(full, out var cached))
            {
                return cached.RootElement;
            }

            var doc = ReadDocument(full, display, site, contentRoot);
            _documents[full] = doc;
            _owned.Add(doc);
            return doc.RootElement;
        }

        public JsonElement Parse(string json, string display)
        {
            JsonDocument doc;
            try
            {
                doc = WithWholeStrings(JsonDocument.Parse(json, ParseOptions), display, json.Contains("\\u", StringComparison.Ordinal));
            }
            catch (JsonException ex)
            {
                throw Malformed(display, ex);
            }
            catch (ArgumentException ex)
            {
                // A string with a lone surrogate character cannot become UTF-8 text.
                throw new SceneLoadSite(display).Error($"malformed JSON: {ex.Message}", ex);
            }

            _owned.Add(doc);
            return doc.RootElement;
        }

        public JsonElement Parse(byte[] utf8, string display)
        {
            var doc = ParseBytes(utf8, display);
            _owned.Add(doc);
            return doc.RootElement;
        }

        public void Dispose()
        {
            foreach (var doc in _owned)
            {
                doc.Dispose();
            }
        }
    }
}
