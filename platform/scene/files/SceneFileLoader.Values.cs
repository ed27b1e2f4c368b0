/*
 * Turns JSON values into the .NET values that component and record fields hold, choosing the
 * conversion by each field's declared type. ReadFields walks the keys of an object and sends each
 * value through ReadGuarded to ReadValue, which picks a reader; arrays and lists call ReadValue
 * again for their elements, and records go back to ReadFields. The SceneLoadSite passed down grows
 * with each step, so an error names the exact spot, and the first error ends the read. References
 * may have to wait for the rest of the tree, so each container passes down a callback that stores
 * into the very instance it returns.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Ringrise.Platform.Render;

namespace Ringrise.Platform.Scene;

public sealed partial class SceneFileLoader
{
    /// <summary>
    /// Quaternion.CreateFromYawPitchRoll takes radians while files hold degrees: 90 becomes about
    /// 1.5708.
    /// </summary>
    private const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>Sets the stored fields of <paramref name="target"/> (a component or a nested record) by name.</summary>
    private void ReadFields(object target, Type type, JsonElement fields, SceneLoadSite site, FileScope scope)
    {
        // JsonDocument keeps repeated keys and enumerates them all, so without this set the last
        // one written would silently win. The comparison is ordinal: "Speed" and "speed" count as
        // two keys.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in fields.EnumerateObject())
        {
            // A component's own field starts the path, as in "stats"; inside a record the site
            // already has a field, so the key is appended, as in "stats.speed".
            var fieldSite = site.Field is null ? site.AtField(p.Name) : site.AtMember(p.Name);
            if (!seen.Add(p.Name))
            {
                throw fieldSite.Error("written twice");
            }

            var field = SceneFields.Find(type, p.Name) ?? throw fieldSite.Error($"{TypeName(type)} has no stored field {SceneLoadSite.Quote(p.Name)}");
            // A struct target is a boxed copy that is copied again when its owner stores it, so a
            // write to the box after that would never reach the owner. Null tells the readers
            // below that no late store is possible; a class instance is shared, so setting its
            // field later works.
            Action<object?>? later = type.IsValueType ? null : v => field.SetValue(target, v);
            var value = ReadGuarded(p.Value, field.FieldType, fieldSite, scope, later);
            field.SetValue(target, value);
        }
    }

    /// <summary><see cref="ReadValue"/>, with any unforeseen failure reported at this field.</summary>
    private object? ReadGuarded(JsonElement e, Type type, SceneLoadSite site, FileScope scope, Action<object?>? later)
    {
        try
        {
            // Array and list elements are read by ReadValue directly, so an unforeseen exception
            // in one is reported at the whole field, without the index. Members of a nested record
            // pass through here again and get their own site.
            return ReadValue(e, type, site, scope, later);
        }
        catch (SceneLoadException)
        {
            // Already carries the site of the innermost value, which is more exact than this one,
            // so it must not be wrapped again.
            throw;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            throw site.Error(ex.Message, ex);
        }
    }

    /// <summary>Converts a JSON value to <paramref name="type"/>.</summary>
    /// <param name="e">The value.</param>
    /// <param name="type">The field's type.</param>
    /// <param name="site">Where the value is written, for errors.</param>
    /// <param name="scope">The file, for "~/" paths.</param>
    /// <param name="later">Stores the value once references resolve; null where a reference cannot be stored (inside a value type).</param>
    private object? ReadValue(JsonElement e, Type type, SceneLoadSite site, FileScope scope, Action<object?>? later)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        // Handled before any type is examined, so the readers below do not meet a null at this
        // level. Reference types and nullable value types accept it; a plain int or struct field
        // reports an error instead of quietly becoming zero.
        if (e.ValueKind == JsonValueKind.Null)
        {
            return !type.IsValueType || nullable is not null ? null : throw Expected(site, type, e);
        }

        // From here an int? field is read as an int. The boxed int that results can be stored in
        // the nullable field by reflection as it is.
        type = nullable ?? type;
        if (type == typeof(bool))
        {
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected(site, type, e),
            };
        }

        if (type == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected(site, type, e);
        }

        if (type == typeof(float))
        {
            return ReadFloat(e, site);
        }

        if (type == typeof(double))
        {
            return ReadDouble(e, site, "a number");
        }

        if (IntegerRange(type) is { } range)
        {
            return ReadInteger(e, type, range, site);
        }

        if (type.IsEnum)
        {
            return ReadEnum(e, type, site);
        }

        if (type == typeof(Vector2))
        {
            var v = ReadFloats(e, site, type, 2, 2);
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector3))
        {
            var v = ReadFloats(e, site, type, 3, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        if (type == typeof(Vector4))
        {
            var v = ReadFloats(e, site, type, 4, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Quaternion))
        {
            return ReadRotation(e, site);
        }

        if (type == typeof(Color))
        {
            return ReadColor(e, site);
        }

        // These tests must stay ahead of IsRecord: a component class with a parameterless
        // constructor would pass that test too, and the field would get a new detached instance
        // instead of a reference to one in the scene.
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
        {
            return ReadReference(e, type, site, scope, later);
        }

        if (typeof(IAsset).IsAssignableFrom(type))
        {
            return ReadAsset(e, type, site);
        }

        // The callback is not passed on to arrays, lists or records, because they are built at
        // once and make their own callbacks for what they hold. A reference in a list can thus be
        // stored late even when the list belongs to a struct, since every copy of the struct
        // shares that list.
        if (type.IsArray)
        {
            return ReadArray(e, type, site, scope);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return ReadList(e, type, site, scope);
        }

        if (IsRecord(type))
        {
            return ReadRecord(e, type, site, scope);
        }

        // Reached by types with no reader, such as ulong, decimal, dictionaries, interfaces other
        // than assets, and classes without a parameterless constructor.
        throw site.Error($"fields of type {TypeName(type)} cannot be stored in scene files");
    }

    internal static float ReadFloat(JsonElement e, SceneLoadSite site)
    {
        // Range is checked again after narrowing: 1e39 is a finite double but becomes infinity as
        // a float and is refused. A value too small for a float, such as 1e-60, becomes 0 and is
        // accepted.
        var d = ReadDouble(e, site, "a number");
        var f = (float)d;
        return float.IsFinite(f) ? f : throw site.Error($"{SceneLoadSite.Describe(e)} is out of range for a float");
    }

    internal static double ReadDouble(JsonElement e, SceneLoadSite site, string what)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw site.Error($"expected {what}, got {SceneLoadSite.Describe(e)}");
        }

        // The finite check is needed because parsing a number such as 1e999 can succeed and yield
        // infinity.
        return e.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw site.Error($"{SceneLoadSite.Describe(e)} is out of range");
    }

    /// <summary>
    /// Bounds are held as long so that one check in ReadInteger serves all these types; even uint's
    /// maximum, 4294967295, fits. Null means the type is not one of them, and ReadValue goes on to
    /// its next test.
    /// </summary>
    private static (long Min, long Max)? IntegerRange(Type type) =>
        type == typeof(int) ? (int.MinValue, int.MaxValue)
        : type == typeof(long) ? (long.MinValue, long.MaxValue)
        : type == typeof(uint) ? (uint.MinValue, uint.MaxValue)
        : type == typeof(short) ? (short.MinValue, short.MaxValue)
        : type == typeof(ushort) ? (ushort.MinValue, ushort.MaxValue)
        : type == typeof(byte) ? (byte.MinValue, byte.MaxValue)
        : type == typeof(sbyte) ? (sbyte.MinValue, sbyte.MaxValue)
        : null;

    private static object ReadInteger(JsonElement e, Type type, (long Min, long Max) range, SceneLoadSite site)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw site.Error($"expected a whole number, got {SceneLoadSite.Describe(e)}");
        }

        // TryGetInt64 refuses fractions and exponents, so 1.5, 1.0 and 1e3 all fail here. The
        // bounds then catch what fits a long but not the field: 300 for a byte is outside 0 to
        // 255.
        if (!e.TryGetInt64(out var value) || value < range.Min || value > range.Max)
        {
            throw site.Error($"{SceneLoadSite.Describe(e)} is not a whole number from {range.Min} to {range.Max}");
        }

        // Reflection will not store a boxed long in an int or byte field, so the value is boxed
        // again as the exact type. The range check above means this cannot overflow.
        return Convert.ChangeType(value, type, CultureInfo.InvariantCulture);
    }

    internal static object ReadEnum(JsonElement e, Type type, SceneLoadSite site)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            throw site.Error($"expected the name of a {TypeName(type)} value, got {SceneLoadSite.Describe(e)}");
        }

        // Names only: numbers or comma lists would let a typo through as some other value.
        var name = e.GetString()!;
        var names = Enum.GetNames(type);
        // The match is exact, including case, and happens before Enum.Parse, which would also
        // accept "2" or "A, B".
        return Array.IndexOf(names, name) >= 0
            ? Enum.Parse(type, name)
            : throw site.Error($"{SceneLoadSite.Quote(name)} is not a {TypeName(type)} (one of {string.Join(", ", names)})");
    }

    /// <summary>
    /// Reads between min and max numbers, both included, and returns as many as were written, so
    /// callers that allow a range must look at the length. The type serves only the error text.
    /// </summary>
    internal static float[] ReadFloats(JsonElement e, SceneLoadSite site, Type type, int min, int max)
    {
        var shape = min == max ? $"[{min} numbers]" : $"[{min} to {max} numbers]";
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
        {
            throw site.Error($"expected a {TypeName(type)} as {shape}, got {SceneLoadSite.Describe(e)}");
        }

        var values = new float[e.GetArrayLength()];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // The index goes into the site, so a bad second number is reported at, for example,
            // "offset[1]".
            values[i] = ReadFloat(item, site.AtIndex(i));
            i++;
        }

        return values;
    }

    /// <summary>Euler degrees [x, y, z] applied z, then x, then y; or a quaternion [x, y, z, w].</summary>
    private static Quaternion ReadRotation(JsonElement e, SceneLoadSite site)
    {
        // The count decides the meaning: three numbers are angles in degrees, four are a
        // quaternion.
        var v = ReadFloats(e, site, typeof(Quaternion), 3, 4);
        if (v.Length == 3)
        {
            return EulerDegrees(new Vector3(v[0], v[1], v[2]));
        }

        var q = new Quaternion(v[0], v[1], v[2], v[3]);
        var length = q.Length();
        // Any usable length is accepted and scaled to 1, so [0, 0, 0, 2] gives the identity
        // rotation. Dividing by a length near zero would give meaningless values, and components
        // around 1e20 overflow to infinity when squared, so both are refused.
        return length > 1e-6f && float.IsFinite(length) ? Quaternion.Normalize(q) : throw site.Error("a rotation quaternion cannot have zero length");
    }

    /// <summary>A rotation from Euler angles in degrees, applied about z, then x, then y.</summary>
    public static Quaternion EulerDegrees(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * DegreesToRadians, degrees.X * DegreesToRadians, degrees.Z * DegreesToRadians);

    internal static Color ReadColor(JsonElement e, SceneLoadSite site)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return ParseHexColor(e.GetString()!) ?? throw site.Error($"{SceneLoadSite.Quote(e.GetString()!)} is not a colour of the form #RRGGBB or #RRGGBBAA");
        }

        if (e.ValueKind != JsonValueKind.Array)
        {
            throw site.Error($"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got {SceneLoadSite.Describe(e)}");
        }

        var v = ReadFloats(e, site, typeof(Color), 3, 4);
        // Three numbers give an opaque colour, with alpha 1. Channels are only required to be
        // finite; none is limited to the range 0 to 1 here.
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    /// <summary>"#RRGGBB" or "#RRGGBBAA" exactly (no spaces, no missing '#'); null otherwise.</summary>
    internal static Color? ParseHexColor(string s)
    {
        // The lengths are '#' plus six or eight digits. Shape and digits are both settled before
        // Color.FromHex is called, so bad text comes back as null and the caller can report it
        // with its site.
        if (s.Length is not (7 or 9) || s[0] != '#')
        {
            return null;
        }

        for (var i = 1; i < s.Length; i++)
        {
            if (!char.IsAsciiHexDigit(s[i]))
            {
                return null;
            }
        }

        return Color.FromHex(s);
    }

    private object ReadAsset(JsonElement e, Type type, SceneLoadSite site)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out var pathElement) || pathElement.ValueKind != JsonValueKind.String)
        {
            throw site.Error($"expected an asset {{\"asset\": \"Materials/Name\"}} for a {TypeName(type)}, got {SceneLoadSite.Describe(e)}");
        }

        // Extra keys are refused so that a misspelt or misplaced setting beside "asset" is
        // reported rather than ignored.
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name != "asset")
            {
                throw site.Error($"unexpected key {SceneLoadSite.Quote(p.Name)} in an asset reference");
            }
        }

        var path = pathElement.GetString()!;
        // Asked for as a plain IAsset, not as the field's type, so that a missing asset and one of
        // the wrong kind get different messages.
        var asset = _assets.Load<IAsset>(path) ?? throw site.Error($"unknown asset {SceneLoadSite.Quote(path)}");
        return type.IsInstanceOfType(asset) ? asset : throw site.Error($"asset {SceneLoadSite.Quote(path)} is a {asset.GetType().Name}, not a {TypeName(type)}");
    }

    private Array ReadArray(JsonElement e, Type type, SceneLoadSite site, FileScope scope)
    {
        // Only one-dimensional arrays match a flat JSON list. Jagged arrays such as int[][] work,
        // as each inner array is read as an element.
        if (type.GetArrayRank() != 1 || type.GetElementType() is not { } elementType)
        {
            throw site.Error($"fields of type {TypeName(type)} cannot be stored in scene files");
        }

        var items = ExpectArray(e, site);
        var array = Array.CreateInstance(elementType, items.GetArrayLength());
        var i = 0;
        foreach (var item in items.EnumerateArray())
        {
            // The callback may run after the loop has ended, so it needs its own copy; capturing i
            // would make every late store use the final count.
            var index = i;
            array.SetValue(ReadValue(item, elementType, site.AtIndex(index), scope, v => array.SetValue(v, index)), index);
            i++;
        }

        return array;
    }

    private IList ReadList(JsonElement e, Type type, SceneLoadSite site, FileScope scope)
    {
        var elementType = type.GetGenericArguments()[0];
        var items = ExpectArray(e, site);
        // The argument is the list's capacity, not its length: the list starts empty and Add fills
        // it in file order, so element i sits at index i, where a late store expects it.
        var list = (IList)Activator.CreateInstance(type, items.GetArrayLength())!;
        var i = 0;
        foreach (var item in items.EnumerateArray())
        {
            var index = i;
            list.Add(ReadValue(item, elementType, site.AtIndex(index), scope, v => list[index] = v));
            i++;
        }

        return list;
    }

    /// <summary>A plain data class or struct of our own, with a parameterless constructor; its stored fields are set by name.</summary>
    private static bool IsRecord(Type type) =>
        !type.IsAbstract && !type.IsInterface && !type.IsPointer && !type.IsByRef && !type.ContainsGenericParameters
        && !typeof(Delegate).IsAssignableFrom(type)
        && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
        && (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null);

    private object ReadRecord(JsonElement e, Type type, SceneLoadSite site, FileScope scope)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw site.Error($"expected a {TypeName(type)} as an object of fields, got {SceneLoadSite.Describe(e)}");
        }

        // Fields the file leaves out keep what the constructor gave them, so {} yields a default
        // record. The constructor of a class may be non-public.
        var record = type.IsValueType
            ? Activator.CreateInstance(type)!
            : type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!.Invoke(null);
        // For a struct, record is a box, and reflection changes that same box in place. Unboxing
        // it to a typed variable before this call would lose the fields.
        ReadFields(record, type, e, site, scope);
        return record;
    }

    /// <summary>
    /// Returns the exception rather than throwing it, so callers can write it in a throw
    /// expression.
    /// </summary>
    private static SceneLoadException Expected(SceneLoadSite site, Type type, JsonElement e) =>
        site.Error($"expected {Article(TypeName(type))}, got {SceneLoadSite.Describe(e)}");

    /// <summary>
    /// Goes by the first letter alone: "an int", "a float".
    /// </summary>
    private static string Article(string name) => ("aeiouAEIOU".Contains(name[0], StringComparison.Ordinal) ? "an " : "a ") + name;

    /// <summary>
    /// Five common types get their C# keywords and the rest their reflection names, so a long reads
    /// "Int64". Generic names lose the arity mark and list their arguments: List`1 of float becomes
    /// "List&lt;float&gt;".
    /// </summary>
    private static string TypeName(Type type) => type switch
    {
        _ when type == typeof(bool) => "bool",
        _ when type == typeof(string) => "string",
        _ when type == typeof(float) => "float",
        _ when type == typeof(double) => "double",
        _ when type == typeof(int) => "int",
        _ when type.IsGenericType => type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(", ", type.GetGenericArguments().Select(TypeName)) + ">",
        _ => type.Name,
    };
}
