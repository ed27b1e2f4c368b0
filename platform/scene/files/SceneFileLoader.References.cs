/*
 * Connects objects and components that refer to each other by path, in two phases. While entries
 * are being read, ReadReference checks the written form and queues a PendingReference with a
 * callback that stores the value. Once the roots are in the session, ResolveReferences walks each
 * queued path with Find and a ChildIndex, picks the object, its transform or one of its
 * components, and calls the callback. The components' field rules are checked after that, as they
 * may depend on the stored references.
 */
using System.Text.Json;

namespace Ringrise.Platform.Scene;

public sealed partial class SceneFileLoader
{
    /// <summary>
    /// Returns null as a placeholder; the real value arrives through later when ResolveReferences
    /// runs. Form and type errors are thrown here, while a path that leads nowhere shows up at
    /// resolving.
    /// </summary>
    private object? ReadReference(JsonElement e, Type type, SceneLoadSite site, FileScope scope, Action<object?>? later)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var pathElement))
        {
            throw site.Error($"expected a reference {{\"ref\": \"Path/To/Object\"}} for a {TypeName(type)}, got {SceneLoadSite.Describe(e)}");
        }

        if (pathElement.ValueKind != JsonValueKind.String || pathElement.GetString()!.Length == 0)
        {
            throw site.Error($"a reference path is a non-empty string, not {SceneLoadSite.Describe(pathElement)}");
        }

        Type wanted = type;
        string? componentName = null;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "ref":
                    break;
                case "component" when p.Value.ValueKind == JsonValueKind.String:
                    componentName = p.Value.GetString()!;
                    break;
                // A "component" whose value is not a string fails the when clause above and lands
                // here as well.
                default:
                    throw site.Error($"unexpected key {SceneLoadSite.Quote(p.Name)} in a reference (only \"ref\" and \"component\")");
            }
        }

        if (componentName is not null)
        {
            if (!typeof(Component).IsAssignableFrom(type))
            {
                throw site.Error($"a {TypeName(type)} field takes an object reference without \"component\"");
            }

            // The named type narrows the search: a field of a base type can ask for one derived
            // type. It must be assignable to the field's type, or the later store would get an
            // object that does not fit.
            wanted = _registry.Find(componentName) ?? throw site.Error($"unknown component type {SceneLoadSite.Quote(componentName)}");
            if (!type.IsAssignableFrom(wanted))
            {
                throw site.Error($"a {componentName} does not fit a field of type {TypeName(type)}");
            }
        }

        // A null later means the caller has no place that could take the value afterwards.
        if (later is null)
        {
            throw site.Error("references cannot be stored inside a value-type record");
        }

        // The scope is kept because "~" depends on the file the reference is written in, and that
        // is no longer known when the queue is worked off.
        scope.Session.Pending.Add(new PendingReference(site, pathElement.GetString()!, wanted, componentName, scope, later));
        return null;
    }

    private void ResolveReferences(Session session)
    {
        // The index is filled from the tree as it stands and is not refreshed, so objects must not
        // be added, moved or renamed while references resolve.
        var index = new ChildIndex(session.Roots);
        foreach (var p in session.Pending)
        {
            var target = Find(p, index) ?? throw p.Site.Error($"reference {SceneLoadSite.Quote(p.Path)} points at no object");
            object value;
            if (p.Type == typeof(SceneObject))
            {
                value = target;
            }
            else if (p.Type == typeof(Transform))
            {
                value = target.Transform;
            }
            else
            {
                // The component name from the file is preferred in the message, as the field's
                // type may be a broader one.
                value = FirstComponent(target, p.Type) ?? throw p.Site.Error(
                    $"object {SceneLoadSite.Quote(target.Path)} has no {p.ComponentName ?? TypeName(p.Type)} component");
            }

            p.Store(value);
        }

        session.Pending.Clear();

        // With every reference in place, the components' own field rules (a list's minimum length) can be judged.
        foreach (var (component, site) in session.Components)
        {
            if (SceneFields.FindBrokenRule(component) is { } broken)
            {
                throw site.AtField(broken.Field).Error(broken.Problem);
            }
        }

        session.Components.Clear();
    }

    /// <summary>
    /// Derived types match too, so a search for a base type returns the first component of that
    /// family in the object's order. Null makes the caller throw.
    /// </summary>
    private static Component? FirstComponent(SceneObject o, Type type)
    {
        foreach (var c in o.Components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>"A/B/C" from the scene roots; "~/B/C" from the root of the file the reference is written in.</summary>
    /// <exception cref="SceneLoadException">A step of the path matches more than one object, so the reference would depend on file order.</exception>
    private static SceneObject? Find(PendingReference p, ChildIndex index)
    {
        var path = p.Path;
        SceneObject? current = null;
        if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
        {
            // "~/B/C" becomes "B/C", walked from the file's root. "~" and "~/" both become empty,
            // so the loop below does not run and the root itself is the result.
            path = path.Length > 2 ? path[2..] : "";
            current = p.Scope.Root;
        }

        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        var i = 0;
        // Reached by plain paths, and by "~" paths whose scope has no Root. The first part is then
        // looked up among the roots; a path with no parts, such as "/", finds nothing.
        if (current is null)
        {
            if (parts.Length == 0)
            {
                return null;
            }

            current = index.Single(null, parts[0], p);
            i = 1;
        }

        // Stops at the first step that finds no child; the null goes back to ResolveReferences,
        // which reports the path.
        for (; i < parts.Length && current is not null; i++)
        {
            current = index.Single(current, parts[i], p);
        }

        return current;
    }

    /// <summary>
    /// The children of each object by name, built the first time a reference steps through it, so a file with
    /// thousands of references into thousands of siblings resolves in linear time.
    /// </summary>
    private sealed class ChildIndex(List<SceneObject> roots)
    {
        // A name maps to its one object, or to null when several siblings share it.
        private readonly Dictionary<string, SceneObject?> _roots = ByName(roots);
        /// <summary>
        /// Keyed by identity, so two objects share a table just when they are the same instance.
        /// </summary>
        private readonly Dictionary<SceneObject, Dictionary<string, SceneObject?>> _children = new(ReferenceEqualityComparer.Instance);

        /// <summary>The object named <paramref name="name"/> under <paramref name="parent"/> (the top level when null), or null.</summary>
        public SceneObject? Single(SceneObject? parent, string name, PendingReference p)
        {
            Dictionary<string, SceneObject?> byName;
            if (parent is null)
            {
                byName = _roots;
            }
            else if (!_children.TryGetValue(parent, out byName!))
            {
                byName = ByName(parent.Transform.Children.Select(t => t.Object));
                _children[parent] = byName;
            }

            // A missing key and a null value differ: the first means no such object and returns
            // null, the second means several share the name and throws below.
            if (!byName.TryGetValue(name, out var found))
            {
                return null;
            }

            var where = parent is null ? "the top level" : SceneLoadSite.Quote(parent.Path);
            return found ?? throw p.Site.Error($"reference {SceneLoadSite.Quote(p.Path)} is ambiguous: {where} has more than one object named {SceneLoadSite.Quote(name)}");
        }

        private static Dictionary<string, SceneObject?> ByName(IEnumerable<SceneObject> objects)
        {
            var byName = new Dictionary<string, SceneObject?>(StringComparer.Ordinal);
            foreach (var o in objects)
            {
                // Of three siblings named "A", the first is stored, the second replaces it with
                // null, and the third keeps null. Testing for the key rather than for a null value
                // is what stops the third from looking unique.
                byName[o.Name] = byName.ContainsKey(o.Name) ? null : o;
            }

            return byName;
        }
    }

    /// <summary>
    /// Path is kept as written, and Type is the narrowed type when a component was named. Store is
    /// called once the target is found.
    /// </summary>
    private sealed record PendingReference(SceneLoadSite Site, string Path, Type Type, string? ComponentName, FileScope Scope, Action<object?> Store);
}
