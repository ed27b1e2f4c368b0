using System.Numerics;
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

    private Scene BuildScene(JsonElement root, string display, string? expectedName, Session session)
    {
        var site = new SceneLoadSite(display);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw site.Error($"a scene file holds an object with \"scene\" and \"objects\", not {SceneLoadSite.Describe(root)}");
        }

        CheckKeys(root, SceneKeys, site, "scene file");
        if (!root.TryGetProperty("scene", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
        {
            throw site.AtField("scene").Error("the scene needs a name string");
        }

        var name = nameElement.GetString()!;
        if (expectedName is not null && name != expectedName)
        {
            throw site.AtField("scene").Error($"the file names scene {SceneLoadSite.Quote(name)}, expected {SceneLoadSite.Quote(expectedName)}");
        }

        var scope = new FileScope(display, oneTree: false, session);
        if (root.TryGetProperty("objects", out var objects))
        {
            if (objects.ValueKind != JsonValueKind.Array)
            {
                throw site.AtField("objects").Error($"expected an array of objects, got {SceneLoadSite.Describe(objects)}");
            }

            var index = 0;
            foreach (var entry in objects.EnumerateArray())
            {
                session.Roots.Add(BuildEntry(entry, scope, null, session, null, index++));
            }
        }

        ResolveReferences(session);
        var scene = new Scene(name);
        foreach (var o in session.Roots)
        {
            scene.Add(o);
        }

        return scene;
    }

    private SceneObject BuildTree(JsonElement root, string display, Session session, string? fullPath)
    {
        if (fullPath is not null)
        {
            session.IncludeStack.Add(fullPath);
        }

        var tree = BuildEntry(root, new FileScope(display, oneTree: true, session), null, session, null, 0);
        session.Roots.Add(tree);
        ResolveReferences(session);
        return tree;
    }

    /// <summary>Builds one object entry (or include) and its subtree.</summary>
    /// <param name="e">The entry.</param>
    /// <param name="scope">The file it is written in.</param>
    /// <param name="parentPath">Path of the parent object, null at the top of a scene.</param>
    /// <param name="session">The load in progress.</param>
    /// <param name="nameOverride">The name an include entry gives the root of the included file.</param>
    /// <param name="index">Position among its siblings, to name an entry that has no name yet.</param>
    private SceneObject BuildEntry(JsonElement e, FileScope scope, string? parentPath, Session session, string? nameOverride, int index)
    {
        var site = new SceneLoadSite(scope.File, parentPath);
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw site.AtField($"{(parentPath is null ? "objects" : "children")}[{index}]").Error($"expected an object entry, got {SceneLoadSite.Describe(e)}");
        }

        if (e.TryGetProperty("include", out _))
        {
            return BuildInclude(e, scope, parentPath, session, nameOverride, index);
        }

        var name = nameOverride ?? ReadName(e, site, index);
        var path = parentPath is null ? name : parentPath + "/" + name;
        site = site.AtObject(path);
        CheckKeys(e, ObjectKeys, site, "object");

        if (++session.ObjectCount > MaxObjects)
        {
            // Includes are built each time they are written, so a few small files can nest into millions of objects.
            throw site.Error($"the load builds more than {MaxObjects} objects (includes count each time they are written)");
        }

        var o = new SceneObject(name);
        if (scope.OneTree)
        {
            scope.Root ??= o;
        }

        ReadPlacement(e, site, scope).ApplyTo(o);

        if (e.TryGetProperty("components", out var components))
        {
            var list = ExpectArray(components, site.AtField("components"));
            var i = 0;
            foreach (var c in list.EnumerateArray())
            {
                BuildComponent(o, c, site, scope, i++);
            }
        }

        if (e.TryGetProperty("children", out var children))
        {
            var list = ExpectArray(children, site.AtField("children"));
            var i = 0;
            foreach (var child in list.EnumerateArray())
            {
                o.AddChild(BuildEntry(child, scope, path, session, null, i++));
            }
        }

        return o;
    }

    private SceneObject BuildInclude(JsonElement e, FileScope scope, string? parentPath, Session session, string? nameOverride, int index)
    {
        var site = new SceneLoadSite(scope.File, parentPath);
        if (!e.TryGetProperty("include", out var includeElement) || includeElement.ValueKind != JsonValueKind.String)
        {
            throw site.AtField("include").Error("expected the path of a file under the content directory");
        }

        var include = includeElement.GetString()!;
        if (nameOverride is null && e.TryGetProperty("name", out _))
        {
            nameOverride = ReadName(e, site, index);
        }

        if (nameOverride is not null)
        {
            site = site.AtObject(parentPath is null ? nameOverride : parentPath + "/" + nameOverride);
        }

        CheckKeys(e, IncludeKeys, site, "include");

        // The entry's own values override the template's; read them first so their errors name this file.
        var placement = ReadPlacement(e, site, scope);
        site = site.AtField("include");
        if (_contentRoot is null)
        {
            throw site.Error($"cannot include {SceneLoadSite.Quote(include)}: the loader has no content directory");
        }

        if (include.Length == 0 || Path.IsPathRooted(include))
        {
            throw site.Error($"include {SceneLoadSite.Quote(include)} must be a path relative to the content directory");
        }

        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(_contentRoot, include));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw site.Error($"include {SceneLoadSite.Quote(include)} is not a valid file path", ex);
        }

        // Only content files: a path climbing out could reach any file, even a device that never ends.
        var display = UnderContent(full) ?? throw site.Error($"include {SceneLoadSite.Quote(include)} must be a path inside the content directory");
        if (session.IncludeStack.Contains(full, StringComparer.Ordinal))
        {
            var chain = string.Join(" -> ", session.IncludeStack.SkipWhile(p => p != full).Select(Display).Append(display));
            throw site.Error($"include cycle: {chain}");
        }

        if (session.IncludeStack.Count >= MaxIncludeDepth)
        {
            throw site.Error($"includes nest deeper than {MaxIncludeDepth} files");
        }

        var root = session.Open(full, display, site, _contentRoot);
        session.IncludeStack.Add(full);
        SceneObject o;
        try
        {
            o = BuildEntry(root, new FileScope(display, oneTree: true, session), parentPath, session, nameOverride, index);
        }
        catch (Exception ex) when (ex is not SceneLoadException and not OutOfMemoryException)
        {
            // Whatever the checks did not foresee went wrong in the included file, so the error names it.
            throw new SceneLoadSite(display).Error(ex.Message, ex);
        }

        session.IncludeStack.RemoveAt(session.IncludeStack.Count - 1);
        placement.ApplyTo(o);
        return o;
    }

    /// <summary>Tag and transform values, shared by object entries and include overrides.</summary>
    private Placement ReadPlacement(JsonElement e, SceneLoadSite site, FileScope scope)
    {
        var placement = new Placement();
        if (e.TryGetProperty("active", out var active))
        {
            placement.Active = (bool)ReadValue(active, typeof(bool), site.AtField("active"), scope, null)!;
        }

        if (e.TryGetProperty("tag", out var tag))
        {
            placement.Tag = (string?)ReadValue(tag, typeof(string), site.AtField("tag"), scope, null) ?? "";
        }

        if (e.TryGetProperty("position", out var position))
        {
            placement.Position = (Vector3)ReadValue(position, typeof(Vector3), site.AtField("position"), scope, null)!;
        }

        if (e.TryGetProperty("rotation", out var rotation))
        {
            placement.Rotation = (Quaternion)ReadValue(rotation, typeof(Quaternion), site.AtField("rotation"), scope, null)!;
        }

        if (e.TryGetProperty("scale", out var scale))
        {
            placement.Scale = (Vector3)ReadValue(scale, typeof(Vector3), site.AtField("scale"), scope, null)!;
        }

        return placement;
    }

    private void BuildComponent(SceneObject o, JsonElement c, SceneLoadSite site, FileScope scope, int index)
    {
        var entrySite = site.AtField($"components[{index}]");
        if (c.ValueKind != JsonValueKind.Object)
        {
            throw entrySite.Error($"expected a component entry, got {SceneLoadSite.Describe(c)}");
        }

        if (!c.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
        {
            throw entrySite.Error("a component entry needs a \"type\" string");
        }

        var typeName = typeElement.GetString()!;
        site = site.AtComponent(typeName);
        var component = _registry.Create(typeName) ?? throw site.AtField("type").Error($"unknown component type {SceneLoadSite.Quote(typeName)}");
        CheckKeys(c, ComponentKeys, site, "component");
        if (c.TryGetProperty("enabled", out var enabled))
        {
            component.IsEnabled = (bool)ReadValue(enabled, typeof(bool), site.AtField("enabled"), scope, null)!;
        }

        o.AddComponent(component);
        scope.Session.Components.Add((component, site));
        if (!c.TryGetProperty("fields", out var fields))
        {
            return;
        }

        if (fields.ValueKind != JsonValueKind.Object)
        {
            throw site.AtField("fields").Error($"expected an object of field values, got {SceneLoadSite.Describe(fields)}");
        }

        ReadFields(component, component.GetType(), fields, site, scope);
    }

    private static string ReadName(JsonElement e, SceneLoadSite site, int index)
    {
        if (!e.TryGetProperty("name", out var name))
        {
            throw site.AtField("name").Error($"entry {index} has no name");
        }

        if (name.ValueKind != JsonValueKind.String)
        {
            throw site.AtField("name").Error($"expected a string, got {SceneLoadSite.Describe(name)}");
        }

        var s = name.GetString()!;
        if (s.Length == 0 || s.Contains('/', StringComparison.Ordinal))
        {
            throw site.AtField("name").Error($"object name {SceneLoadSite.Quote(s)} must be non-empty and free of '/'");
        }

        return s;
    }

    private static JsonElement ExpectArray(JsonElement e, SceneLoadSite site) =>
        e.ValueKind == JsonValueKind.Array ? e : throw site.Error($"expected an array, got {SceneLoadSite.Describe(e)}");

    /// <summary>Rejects unknown and repeated keys, so a typo in a file is an error instead of a silently ignored value.</summary>
    private static void CheckKeys(JsonElement e, HashSet<string> allowed, SceneLoadSite site, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!allowed.Contains(p.Name))
            {
                throw site.AtField(p.Name).Error($"unknown {what} key {SceneLoadSite.Quote(p.Name)} (expected one of {string.Join(", ", allowed)})");
            }

            if (!seen.Add(p.Name))
            {
                throw site.AtField(p.Name).Error("written twice");
            }
        }
    }

    /// <summary>Reads and parses a JSON file; a missing, unreadable, oversized or malformed file is a load error.</summary>
    /// <summary>
    /// A content file's parsed text. Only a regular file with something in it is opened (a pipe would block the
    /// read until something writes to it); with <paramref name="contentRoot"/>, links are followed only while they
    /// stay inside it.
    /// </summary>
    internal static JsonDocument ReadDocument(string full, string display, SceneLoadSite site, string? contentRoot = null)
    {
        byte[] bytes;
        try
        {
            // A path into the content stays there; one the caller names outside it is the caller's to choose.
            var real = contentRoot is null || !IsInside(contentRoot, full) ? full : ResolveInside(contentRoot, full)
                ?? throw site.Error($"file {SceneLoadSite.Quote(display)} links to a place outside the content directory");
            var info = new FileInfo(real);
            if (!info.Exists)
            {
                throw site.Error($"file {SceneLoadSite.Quote(display)} not found");
            }

            // A pipe or a device reports no length: refused unopened (a pipe would wait for a writer), like an
            // empty file, which holds no JSON.
            if (info.Length == 0)
            {
                throw new SceneLoadSite(display).Error("malformed JSON: the file is empty, or not a regular file");
            }

            if (info.Length > MaxFileBytes)
            {
                throw site.Error($"file {SceneLoadSite.Quote(display)} is larger than {MaxFileBytes / (1024 * 1024)} MB");
            }

            bytes = ReadAtMost(real, MaxFileBytes) ?? throw site.Error($"file {SceneLoadSite.Quote(display)} is larger than {MaxFileBytes / (1024 * 1024)} MB");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw site.Error($"cannot read {SceneLoadSite.Quote(display)}: {ex.Message}", ex);
        }

        return ParseBytes(bytes, display);
    }

    /// <summary>
    /// <paramref name="full"/> with every link on the way from <paramref name="root"/> followed, or null when one
    /// leads out of the root (or round in circles).
    /// </summary>
    private static string? ResolveInside(string root, string full)
    {
        root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!IsInside(root, full))
        {
            return null;
        }

        var relative = Path.GetRelativePath(root, full);

        var current = root;
        foreach (var part in relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            for (var hops = 0; new FileInfo(current).LinkTarget is not null; hops++)
            {
                var target = hops < 40 ? new FileInfo(current).ResolveLinkTarget(returnFinalTarget: false) : null;
                if (target is null)
                {
                    return null;
                }

                current = Path.GetFullPath(target.FullName);
                if (!IsInside(root, current))
                {
                    return null;
                }
            }
        }

        return current;
    }

    private static bool IsInside(string root, string full)
    {
        var relative = Path.GetRelativePath(root, full);
        return !(relative == ".." || relative.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) || Path.IsPathRooted(relative));
    }

    /// <summary>The file's bytes, or null past <paramref name="limit"/>; a device or pipe reports no length, so the read itself is bounded.</summary>
    private static byte[]? ReadAtMost(string full, long limit)
    {
        using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
        using var bytes = new MemoryStream(stream.CanSeek && stream.Length is > 0 and <= int.MaxValue ? (int)stream.Length : 0);
        var buffer = new byte[81920];
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            if (bytes.Length + read > limit)
            {
                return null;
            }

            bytes.Write(buffer, 0, read);
        }

        return bytes.ToArray();
    }

    internal static JsonDocument ParseBytes(byte[] bytes, string display)
    {
        // Editors may save a byte-order mark; the reader does not accept one.
        var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        var text = bytes.AsSpan(start);
        if (!System.Text.Unicode.Utf8.IsValid(text))
        {
            throw new SceneLoadSite(display).Error($"not UTF-8 text: {InvalidUtf8Position(text)}");
        }

        try
        {
            return WithWholeStrings(JsonDocument.Parse(bytes.AsMemory(start), ParseOptions), display, text.IndexOf("\\u"u8) >= 0);
        }
        catch (JsonException ex)
        {
            throw Malformed(display, ex);
        }
        catch (ArgumentException ex)
        {
            throw new SceneLoadSite(display).Error($"malformed JSON: {ex.Message}", ex);
        }
    }

    /// <summary>"line L, position P" (1-based, P in bytes) of the first byte that is not valid UTF-8.</summary>
    private static string InvalidUtf8Position(ReadOnlySpan<byte> text)
    {
        var offset = 0;
        var line = 1;
        var lineStart = 0;
        while (offset < text.Length && System.Text.Rune.DecodeFromUtf8(text[offset..], out _, out var consumed) == System.Buffers.OperationStatus.Done)
        {
            if (text[offset] == (byte)'\n')
            {
                line++;
                lineStart = offset + 1;
            }

            offset += consumed;
        }

        return $"invalid byte at line {line}, position {offset - lineStart + 1}";
    }

    private static SceneLoadException Malformed(string display, JsonException ex)
    {
        var message = ex.Message;
        foreach (var marker in (string[])[" LineNumber:", " Path:"])
        {
            var cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut >= 0)
            {
                message = message[..cut];
            }
        }

        var where = ex.LineNumber is { } line ? $" at line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1}" : "";
        return new SceneLoadSite(display).Error($"malformed JSON{where}: {message.Trim()}", ex);
    }

    /// <summary>Values an entry sets on its object; unset ones leave the object (or the included template) as it was.</summary>
    private sealed class Placement
    {
        public bool? Active { get; set; }

        public string? Tag { get; set; }

        public Vector3? Position { get; set; }

        public Quaternion? Rotation { get; set; }

        public Vector3? Scale { get; set; }

        public void ApplyTo(SceneObject o)
        {
            if (Active is { } active)
            {
                o.SetActive(active);
            }

            if (Tag is not null)
            {
                o.Tag = Tag;
            }

            var t = o.Transform;
            if (Position is { } position)
            {
                t.LocalPosition = position;
            }

            if (Rotation is { } rotation)
            {
                t.LocalRotation = rotation;
            }

            if (Scale is { } scale)
            {
                t.LocalScale = scale;
            }
        }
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
