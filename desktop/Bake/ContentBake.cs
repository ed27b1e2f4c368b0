using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Ringrise.Desktop.Cli;
using Ringrise.Game;
using Ringrise.Game.Presentation;
using Ringrise.Platform.Render;
using Ringrise.Platform.Scene;
using Ringrise.Platform.Services;

namespace Ringrise.Desktop.Bake;

/// <summary>What one bake of a content directory did.</summary>
internal sealed record BakeSummary(int FilesRead, int Outlines, int Baked, int Cleared, int FilesWritten);

/// <summary>
/// Bakes the outlines' smoothed normals into the content files, as the scene editor would when an outline is edited:
/// an outline with precompute on and nothing stored gets its lists, an outline with precompute off (or with lists out
/// of step) loses them. Each outline is stored in the file it is written in, so an outline inside a template is
/// baked into the template once and every scene that includes it shares that. Meshes are stored by asset path.
/// </summary>
/// <remarks>
/// Templates point at objects of the scenes that include them, so they are read through those scenes; a template
/// no scene includes is read on its own.
/// </remarks>
internal static class ContentBake
{
    private const string OutlineType = "Outlinee";
    private const string KeysField = "bakeKeys";
    private const string ValuesField = "bakeValues";
    private const string Baked = "baked";
    private const string Cleared = "cleared";

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = SceneFileLoader.MaxJsonDepth,
    };

    /// <summary>
    /// Reads every scene and template file of <paramref name="contentDir"/>, then writes the outlines that change and
    /// reports one line for each and a summary. Nothing is written unless every file reads.
    /// </summary>
    /// <exception cref="HostFailure">The directory is missing, or a file is broken or cannot be written.</exception>
    public static BakeSummary Run(string contentDir, TextWriter report, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(contentDir);
        ArgumentNullException.ThrowIfNull(report);
        ArgumentNullException.ThrowIfNull(log);
        if (!Directory.Exists(contentDir))
        {
            throw new HostFailure($"bake: no content directory '{contentDir}'");
        }

        using var pass = new Pass(log);
        try
        {
            pass.ReadAll(new ContentLibrary(contentDir, GameComponents.CreateRegistry()));
        }
        catch (SceneLoadException e)
        {
            throw new HostFailure($"bake: {e.Message}");
        }

        // Every edit made in memory first, then every file written: a bake changes all the files it must or none.
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var edit in pass.Edits)
        {
            var file = Path.Combine(contentDir, edit.File);
            try
            {
                texts[file] = SceneFileEditor.EditComponentFields(file, texts.GetValueOrDefault(file), edit.ObjectPath, OutlineType, edit.Fields);
            }
            catch (SceneLoadException e)
            {
                throw new HostFailure($"bake: {e.Message}");
            }
        }

        WriteAll(texts);
        foreach (var edit in pass.Edits)
        {
            report.WriteLine(OneLine($"{edit.Verb} {edit.File}: {edit.ObjectPath}{edit.Detail}"));
        }

        var edits = pass.Edits;
        var summary = new BakeSummary(
            pass.FilesRead,
            pass.Outlines,
            edits.Count(e => e.Verb == Baked),
            edits.Count(e => e.Verb == Cleared),
            edits.Select(e => e.File).Distinct(StringComparer.Ordinal).Count());
        report.WriteLine(
            $"bake: {summary.Baked} baked, {summary.Cleared} cleared, {summary.FilesWritten} files written " +
            $"({summary.Outlines} outlines in {summary.FilesRead} files)");
        return summary;
    }

    /// <summary>Runs after every temporary file is written and before the first rename (tests fail here).</summary>
    internal static Action? BeforeRename { get; set; }

    /// <summary>Runs before each file is replaced, with its path (tests fail one rename here).</summary>
    internal static Action<string>? Replacing { get; set; }

    /// <summary>The temporary file a bake writes beside <paramref name="file"/> (not *.json, so no loader takes it for content).</summary>
    internal static string TempFor(string file) => file + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bake-tmp";

    /// <summary>The copy of <paramref name="file"/> as it was, kept until every file is replaced.</summary>
    internal static string KeptFor(string file) => file + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bake-old";

    /// <summary>
    /// Writes each file's new text to a temporary file beside it, flushed, and a copy of each old file, and only
    /// when all are written renames the new ones over the files. A failure before the renames removes what it wrote;
    /// a rename that fails puts every file already replaced back from its copy. Either way every file is as it was.
    /// </summary>
    private static void WriteAll(IReadOnlyDictionary<string, string> texts)
    {
        var made = new List<string>();
        var current = "";
        try
        {
            foreach (var (file, text) in texts)
            {
                current = file;
                made.Add(TempFor(file));
                AtomicFile.WriteFlushed(TempFor(file), System.Text.Encoding.UTF8.GetBytes(text));
                made.Add(KeptFor(file));
                KeepCopy(file, KeptFor(file));
            }

            BeforeRename?.Invoke();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeleteAll(made);
            throw new HostFailure($"bake: cannot write {current}: {OutputPaths.Reason(e)}; no content file was changed");
        }

        var replaced = new List<string>();
        try
        {
            foreach (var (file, _) in texts)
            {
                current = file;
                Replacing?.Invoke(file);
                File.Move(TempFor(file), file, overwrite: true);
                replaced.Add(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var stuck = PutBack(replaced);
            DeleteAll(stuck is null ? made : made.FindAll(f => f != KeptFor(stuck)));
            throw new HostFailure(stuck is null
                ? $"bake: cannot replace {current}: {OutputPaths.Reason(e)}; every content file was put back as it was"
                : $"bake: cannot replace {current}: {OutputPaths.Reason(e)}; and {stuck} could not be put back: its old text is in {KeptFor(stuck)}");
        }

        DeleteAll(made);
    }

    /// <summary>
    /// A copy made new beside the file, flushed, with the file's time and mode: put back, it is the file as it was.
    /// </summary>
    private static void KeepCopy(string file, string copy)
    {
        using (var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read))
        using (var target = new FileStream(copy, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            source.CopyTo(target);
            target.Flush(flushToDisk: true);
        }

        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(copy, File.GetUnixFileMode(file));
        }

        File.SetLastWriteTimeUtc(copy, File.GetLastWriteTimeUtc(file));
    }

    /// <summary>Moves each kept copy back over its file; the first that will not go back, or null when all did.</summary>
    private static string? PutBack(List<string> replaced)
    {
        string? stuck = null;
        foreach (var file in replaced)
        {
            try
            {
                File.Move(KeptFor(file), file, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stuck ??= file;
            }
        }

        return stuck;
    }

    private static void DeleteAll(List<string> files)
    {
        foreach (var file in files)
        {
            try
            {
                if (File.Exists(file))
                {
                    File.Delete(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A temporary file or copy that cannot be removed is left; the content files are as they were all the same.
            }
        }
    }

    private static string OneLine(string s) => string.Concat(s.Select(ch => char.IsControl(ch) ? ' ' : ch));

    /// <summary>Where an outline is written: the content-relative file and the object's path in it, unusable when another object has that path first.</summary>
    private sealed record Location(string File, string ObjectPath, bool Usable);

    /// <summary>One component rewrite: the file (content-relative), the object's path in it, and the new fields.</summary>
    private sealed record Edit(string File, string ObjectPath, string Verb, string Detail, IReadOnlyDictionary<string, object?> Fields);

    /// <summary>One bake's reading: the files seen, the outlines found where they are written, the edits planned.</summary>
    private sealed class Pass(ILogger log) : IDisposable
    {
        private readonly Dictionary<string, JsonDocument> _documents = new(StringComparer.Ordinal);
        private readonly HashSet<Location> _handled = [];
        private Dictionary<Mesh, string> _meshPaths = new(ReferenceEqualityComparer.Instance);
        private string _root = "";

        public List<Edit> Edits { get; } = [];

        public int FilesRead => _documents.Count;

        public int Outlines => _handled.Count;

        public void ReadAll(ContentLibrary content)
        {
            _root = content.Root;
            _meshPaths = MeshPaths(content.Assets);
            // Linked files and directories are not walked: a link may lead out of the content.
            var files = Directory.EnumerateFiles(_root, "*.json", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint })
                .Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/'))
                .Where(f => !f.StartsWith("materials/", StringComparison.Ordinal))
                .Order(StringComparer.Ordinal)
                .ToList();
            // A scene may be a link to a file elsewhere in the content, as play allows: it is read and written where
            // it really is, and that file is not then taken for a template.
            var scenes = Directory.Exists(Path.Combine(_root, "scenes"))
                ? Directory.EnumerateFiles(Path.Combine(_root, "scenes"), "*.json")
                    .Select(f => SceneFileLoader.ResolveInContent(_root, Path.GetRelativePath(_root, f)))
                    .OfType<string>()
                    .Where(files.Contains)
                    .Distinct(StringComparer.Ordinal)
                    .Order(StringComparer.Ordinal)
                    .ToList()
                : [];
            foreach (var file in scenes)
            {
                var roots = content.Loader.LoadScene(file).Roots;
                var located = new Dictionary<Outlinee, Location>(ReferenceEqualityComparer.Instance);
                var doc = Document(file).RootElement;
                Walk(file, doc.TryGetProperty("objects", out var objects) ? [.. objects.EnumerateArray()] : [], roots, null, true, located);
                Plan(roots, located);
            }

            foreach (var file in files.Except(scenes))
            {
                if (_documents.ContainsKey(file))
                {
                    continue;
                }

                var root = content.Loader.LoadObject(file);
                var located = new Dictionary<Outlinee, Location>(ReferenceEqualityComparer.Instance);
                Walk(file, [Document(file).RootElement], [root], null, true, located);
                Plan([root], located);
            }
        }

        public void Dispose()
        {
            foreach (var doc in _documents.Values)
            {
                doc.Dispose();
            }
        }

        /// <summary>Every content mesh by identity, with the asset path a file names it by.</summary>
        private static Dictionary<Mesh, string> MeshPaths(AssetLibrary assets)
        {
            var paths = new Dictionary<Mesh, string>(ReferenceEqualityComparer.Instance);
            foreach (var path in assets.Paths.Order(StringComparer.Ordinal))
            {
                if (assets.Load<Mesh>(path) is { } mesh)
                {
                    paths.TryAdd(mesh, path);
                }
            }

            return paths;
        }

        /// <summary>A content file's parsed text, read once. The loader has just read the same file, so it parses.</summary>
        private JsonDocument Document(string file)
        {
            if (!_documents.TryGetValue(file, out var doc))
            {
                var bytes = File.ReadAllBytes(Path.Combine(_root, file));

                // The loader accepts a byte-order mark, and so must this.
                var start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
                doc = JsonDocument.Parse(bytes.AsMemory(start), ReadOptions);
                _documents[file] = doc;
            }

            return doc;
        }

        /// <summary>
        /// Pairs every outline with the file and path it is written at, walking the entries beside the objects the
        /// loader built from them (one to one, in order), into included files too. A path is unusable when an
        /// earlier sibling of the object or of an ancestor has the same name: the file editor would reach that one.
        /// </summary>
        private void Walk(string file, IReadOnlyList<JsonElement> entries, IReadOnlyList<SceneObject> objects, string? parent, bool reachable, Dictionary<Outlinee, Location> located)
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            for (var i = 0; i < entries.Count && i < objects.Count; i++)
            {
                var e = entries[i];
                var o = objects[i];
                if (e.TryGetProperty("include", out var include))
                {
                    // An included root is written in its own file, under its own name there.
                    var included = Path.GetRelativePath(_root, Path.GetFullPath(Path.Combine(_root, include.GetString()!))).Replace('\\', '/');
                    Walk(included, [Document(included).RootElement], [o], null, true, located);
                    continue;
                }

                var name = e.GetProperty("name").GetString()!;
                var path = parent is null ? name : parent + "/" + name;
                var here = reachable && names.Add(name);
                if (o.GetComponent<Outlinee>() is { } outline)
                {
                    located[outline] = new Location(file, path, here);
                }

                List<JsonElement> children = e.TryGetProperty("children", out var c) ? [.. c.EnumerateArray()] : [];
                Walk(file, children, [.. o.Transform.Children.Select(t => t.Object)], path, here, located);
            }
        }

        /// <summary>
        /// The editor step for every outline of one load. An outline a template brings into several places is
        /// handled at its first; the others are copies of the same entry in the same file.
        /// </summary>
        private void Plan(IReadOnlyList<SceneObject> roots, Dictionary<Outlinee, Location> located)
        {
            var cleared = OutlineBaker.ClearStale(roots);
            var baked = OutlineBaker.BakeAll(roots, log).ToDictionary(b => b.Outline, (IEqualityComparer<Outlinee>)ReferenceEqualityComparer.Instance);
            foreach (var outline in roots.SelectMany(r => r.GetComponentsInChildren<Outlinee>(includeInactive: true)))
            {
                if (!located.TryGetValue(outline, out var at) || !_handled.Add(at))
                {
                    continue;
                }

                var bake = baked.GetValueOrDefault(outline);
                var wasCleared = cleared.Contains(outline);
                if (bake is null && !wasCleared)
                {
                    continue;
                }

                if (!at.Usable)
                {
                    log.LogWarning("bake: {File}: outline '{Path}' shares its path with an earlier object; give it a name of its own to bake it", at.File, at.ObjectPath);
                    continue;
                }

                var path = at.ObjectPath;
                var edit = bake is null ? null : Bake(at.File, path, bake);
                if (edit is not null)
                {
                    Edits.Add(edit);
                }
                else if (wasCleared)
                {
                    Edits.Add(new Edit(at.File, path, Cleared, "", new Dictionary<string, object?> { [KeysField] = new JsonArray(), [ValuesField] = new JsonArray() }));
                }
            }
        }

        /// <summary>The lists to store for one bake, or null when no mesh of it can be stored.</summary>
        private Edit? Bake(string file, string path, OutlineBake bake)
        {
            var keys = new JsonArray();
            var values = new JsonArray();
            var counts = new List<string>();
            for (var k = 0; k < bake.Meshes.Count; k++)
            {
                if (!_meshPaths.TryGetValue(bake.Meshes[k], out var asset))
                {
                    log.LogWarning("bake: {File}: outline '{Path}': mesh '{Mesh}' is not a content asset, so it cannot be stored; it is smoothed at run time", file, path, bake.Meshes[k].Name);
                    continue;
                }

                keys.Add((JsonNode)new JsonObject { ["asset"] = asset });
                values.Add((JsonNode)new JsonObject { ["data"] = SceneFileEditor.ToJson(bake.Normals[k]) });
                counts.Add($"{asset}: {bake.Normals[k].Count} normals");
            }

            if (bake.Meshes.Count == 0)
            {
                log.LogWarning("bake: {File}: outline '{Path}' has precompute on but no mesh under it to bake", file, path);
            }

            return keys.Count == 0
                ? null
                : new Edit(file, path, Baked, $" ({string.Join(", ", counts)})", new Dictionary<string, object?> { [KeysField] = keys, [ValuesField] = values });
        }
    }
}
