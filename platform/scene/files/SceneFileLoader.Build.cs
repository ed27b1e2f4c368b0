/*
 * Turns parsed scene JSON into a tree of scene objects. BuildScene takes a named list of objects
 * and BuildTree a single object; both hand their entries to BuildEntry, which recurses through
 * children and passes include entries to BuildInclude, which opens the other file and comes back
 * to BuildEntry with a new FileScope. The Session passed along gathers the roots, the object
 * count, the include stack, the components and the unresolved references. ResolveReferences has to
 * run last, with the roots in the session, because a reference may point at an object built later.
 */
using System.Numerics;
using System.Text.Json;

namespace Ringrise.Platform.Scene;

public sealed partial class SceneFileLoader
{
    /// <summary>
    /// A null expectedName accepts whatever name the file gives. A file without "objects" yields an
    /// empty scene. The Scene itself is made after the references resolve, so a bad reference
    /// throws before there is a scene to fill.
    /// </summary>
    private Scene BuildScene(JsonElement root, string display, string? expectedName, Session session)
    {
        var site = new SceneLoadSite(display);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw site.Error($"a scene file holds an object with \"scene\" and \"objects\", not {SceneLoadSite.Describe(root)}");
        }

        // Runs before the name check, so a misspelt key is reported as unknown rather than as a
        // missing name.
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

        // With oneTree false, BuildEntry records no Root in this scope, as a scene has several top
        // objects. Find then looks up "~/A" like "A", from the top level.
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
                // The index serves error messages and counts from 0, so a bad third entry is
                // reported as objects[2].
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

    /// <summary>
    /// Builds a file whose top level is one object entry. A given fullPath goes on the include
    /// stack first, so a file that includes itself, directly or through others, is caught as a
    /// cycle. With null there is no path to compare and nothing is pushed.
    /// </summary>
    private SceneObject BuildTree(JsonElement root, string display, Session session, string? fullPath)
    {
        if (fullPath is not null)
        {
            session.IncludeStack.Add(fullPath);
        }

        var tree = BuildEntry(root, new FileScope(display, oneTree: true, session), null, session, null, 0);
        // ResolveReferences looks names up from session.Roots, so the tree has to be in there
        // before the call.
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
        // The entry's own name is not known yet, so errors are placed at the parent until AtObject
        // below switches to the full path.
        var site = new SceneLoadSite(scope.File, parentPath);
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw site.AtField($"{(parentPath is null ? "objects" : "children")}[{index}]").Error($"expected an object entry, got {SceneLoadSite.Describe(e)}");
        }

        if (e.TryGetProperty("include", out _))
        {
            return BuildInclude(e, scope, parentPath, session, nameOverride, index);
        }

        // An include's name replaces the file's own, but the file must still be one that loads on its own.
        var own = ReadName(e, site, index);
        // If an include named "Lamp2" under "Room" brings in a file whose root is "Lamp", the
        // object is called "Lamp2", its path is "Room/Lamp2", and its children build their paths
        // on that.
        var name = nameOverride ?? own;
        var path = parentPath is null ? name : parentPath + "/" + name;
        site = site.AtObject(path);
        CheckKeys(e, ObjectKeys, site, "object");

        // Counted before the object is made: object number MaxObjects still passes, the next one
        // throws.
        if (++session.ObjectCount > MaxObjects)
        {
            // Includes are built each time they are written, so a few small files can nest into millions of objects.
            throw site.Error($"the load builds more than {MaxObjects} objects (includes count each time they are written)");
        }

        var o = new SceneObject(name);
        if (scope.OneTree)
        {
            // A parent is made before its children, so the first object to get here is the top of
            // the file, and ??= stops its descendants from taking its place. Find starts "~" paths
            // from it.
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
                // A child is attached once its whole subtree is built. Until then it has no parent
                // to ask, which is why the path is passed down as a string.
                o.AddChild(BuildEntry(child, scope, path, session, null, i++));
            }
        }

        return o;
    }

    /// <summary>
    /// Builds the root object of another file in place of the entry. The outermost include wins:
    /// its name is passed inward as nameOverride, and its placement is applied last, after the
    /// inner files have set theirs.
    /// </summary>
    private SceneObject BuildInclude(JsonElement e, FileScope scope, string? parentPath, Session session, string? nameOverride, int index)
    {
        var site = new SceneLoadSite(scope.File, parentPath);
        if (!e.TryGetProperty("include", out var includeElement) || includeElement.ValueKind != JsonValueKind.String)
        {
            throw site.AtField("include").Error("expected the path of a file under the content directory");
        }

        var include = includeElement.GetString()!;
        // The name is optional here; without one, and with no override from outside, the object
        // keeps the name written in the included file.
        if (e.TryGetProperty("name", out _))
        {
            // Checked even when an outer include's name replaces it, as for an object entry.
            var own = ReadName(e, site, index);
            // If a scene includes a.json as "X" and the root of a.json includes b.json as "Y",
            // nameOverride is already "X" here and "Y" is dropped.
            nameOverride ??= own;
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

        // Path.Combine drops the content root when the second path is rooted, and returns the root
        // itself when it is empty, so both are refused first.
        if (include.Length == 0 || Path.IsPathRooted(include))
        {
            throw site.Error($"include {SceneLoadSite.Quote(include)} must be a path relative to the content directory");
        }

        string full;
        try
        {
            // GetFullPath folds "." and ".." away, so "a/../b.json" and "b.json" give the same
            // string. The cycle check below compares these strings and relies on that.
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
            // The chain starts where the repeated file first appears. With scene, a, b on the
            // stack and a included again, the message reads "a -> b -> a".
            var chain = string.Join(" -> ", session.IncludeStack.SkipWhile(p => p != full).Select(Display).Append(display));
            throw site.Error($"include cycle: {chain}");
        }

        // Tested before the push, so the stack never grows past MaxIncludeDepth through this
        // method.
        if (session.IncludeStack.Count >= MaxIncludeDepth)
        {
            throw site.Error($"includes nest deeper than {MaxIncludeDepth} files");
        }

        var root = session.Open(full, display, site, _contentRoot);
        session.IncludeStack.Add(full);
        SceneObject o;
        try
        {
            // The parent's path is passed, not this entry's, because BuildEntry adds the name
            // itself. The new scope makes "~" in the included file mean that file's root, not the
            // root of the including one.
            o = BuildEntry(root, new FileScope(display, oneTree: true, session), parentPath, session, nameOverride, index);
        }
        catch (Exception ex) when (ex is not SceneLoadException and not OutOfMemoryException)
        {
            // Whatever the checks did not foresee went wrong in the included file, so the error names it.
            throw new SceneLoadSite(display).Error(ex.Message, ex);
        }

        // The stack holds just the files still being built. With this one taken off, a sibling
        // entry can include it again without being taken for a cycle.
        session.IncludeStack.RemoveAt(session.IncludeStack.Count - 1);
        // The included root has already applied its own values, so this overwrites the ones the
        // entry sets. If the file sets a scale and the entry just a position, the scale stays.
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
            // A null result becomes an empty string because ApplyTo reads a null Tag as "not
            // written" and would keep the template's tag.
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

    /// <summary>
    /// Creates one component and fills its fields. Errors are placed by index until the type string
    /// is read, and by type name from then on.
    /// </summary>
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
        // Done before the early return below, so a component without "fields" also has its field
        // rules checked in ResolveReferences.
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

    /// <summary>
    /// The index is used just to point at an entry that has no name to show.
    /// </summary>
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
        // Reference paths are split at '/' and empty parts are dropped. An object named "A/B"
        // would be read as B under A, and one with an empty name could not be reached.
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
        // TryGetProperty returns the last of several equal keys, so without this set an earlier
        // value would vanish unnoticed.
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
            // A written false matches here too, as just null means "not written"; an entry can
            // therefore switch off an object that its template leaves on.
            if (Active is { } active)
            {
                o.SetActive(active);
            }

            if (Tag is not null)
            {
                o.Tag = Tag;
            }

            // These values are relative to the parent. They are set while the object is still
            // unattached, since the caller adds it to its parent after BuildEntry or BuildInclude
            // returns.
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
}
