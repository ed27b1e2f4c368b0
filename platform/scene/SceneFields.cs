using System.Collections;
using System.Collections.Concurrent;
using System.ComponentModel.DataAnnotations;
using System.Reflection;

namespace Ringrise.Platform.Scene;

/// <summary>The fields of a type that a scene stores: public instance fields and non-public ones marked <see cref="SceneFieldAttribute"/>.</summary>
public static class SceneFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();
    private static readonly ConcurrentDictionary<Type, (FieldInfo Field, int Min)[]> MinLengths = new();

    /// <summary>Stored fields in declaration order, base classes first.</summary>
    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Compute);

    /// <summary>The stored field with this name, or null.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
        {
            if (f.Name == name)
            {
                return f;
            }
        }

        return null;
    }

    /// <summary>
    /// The first rule that a component's stored fields break, or null when all hold. Rules are attributes on the
    /// fields; today <see cref="MinLengthAttribute"/> on an array or list (a null one counts as empty). The scene
    /// loader checks this once the fields are filled, so a short list fails the load instead of the run.
    /// </summary>
    public static (string Field, string Problem)? FindBrokenRule(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        foreach (var (field, min) in MinLengths.GetOrAdd(component.GetType(), ComputeMinLengths))
        {
            var count = field.GetValue(component) is ICollection items ? items.Count : 0;
            if (count < min)
            {
                return (field.Name, $"needs at least {min} entries, has {count}");
            }
        }

        return null;
    }

    private static (FieldInfo Field, int Min)[] ComputeMinLengths(Type type)
    {
        var rules = new List<(FieldInfo, int)>();
        foreach (var f in Of(type))
        {
            if (f.GetCustomAttribute<MinLengthAttribute>() is { } min && typeof(ICollection).IsAssignableFrom(f.FieldType))
            {
                rules.Add((f, min.Length));
            }
        }

        return [.. rules];
    }

    private static FieldInfo[] Compute(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
        {
            chain.Insert(0, t);
        }

        var fields = new List<FieldInfo>();
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.Name.Contains('<', StringComparison.Ordinal))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute)))
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    }
}
