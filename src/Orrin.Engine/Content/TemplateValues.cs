/*
 * Converts template JSON into the .NET values that component members need, and finds component
 * types by name. SetMember picks a field or property by reflection and passes its type to Convert,
 * which wraps ConvertCore; that recurses for nullable types, arrays and lists. The where argument
 * carries the place in the template through these calls so that errors can name it. ComponentTypes
 * works separately: Resolve answers from a locked cache or has Search scan the loaded assemblies.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Orrin.Engine.Content;

/// <summary>Turns template JSON values into component member values.</summary>
internal static class TemplateValues
{
    public static bool ReadBool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"{where}: expected true or false."),
    };

    public static JsonElement.ArrayEnumerator ReadArray(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new InvalidDataException($"{where}: expected an array.");

    public static Vector3 ReadVector3(JsonElement e, string where)
    {
        var f = ReadFloats(e, 3, 3, where);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// Takes from min to max numbers, both inclusive. Kinds are checked here rather than left to
    /// GetSingle, since node positions and scales arrive through ReadVector3 without Convert's
    /// exception wrapping.
    /// </summary>
    private static float[] ReadFloats(JsonElement e, int min, int max, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"{where}: expected an array of {min} numbers.");
        int n = e.GetArrayLength();
        if (n < min || n > max) throw new InvalidDataException($"{where}: expected {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers, got {n}.");
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{where}: element {i} is not a number.");
            result[i++] = item.GetSingle();
        }
        return result;
    }

    /// <summary>Sets a public field or settable property of the component by its exact name.</summary>
    public static void SetMember(object target, string name, JsonElement value, string where)
    {
        var type = target.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // Fields are tried before properties, inherited public ones included; readonly fields are
        // passed over.
        if (type.GetField(name, flags) is { IsInitOnly: false } field)
        {
            field.SetValue(target, Convert(value, field.FieldType, where));
            return;
        }
        // CanWrite is also true for a private setter, hence the IsPublic test; indexers are
        // excluded because there is no index to give them.
        if (type.GetProperty(name, flags) is { CanWrite: true } prop && prop.SetMethod!.IsPublic && prop.GetIndexParameters().Length == 0)
        {
            prop.SetValue(target, Convert(value, prop.PropertyType, where));
            return;
        }
        throw new InvalidDataException($"{where}: {type.Name} has no public settable member \"{name}\".");
    }

    /// <summary>
    /// JsonElement getters throw FormatException for a number that does not fit, such as 3.5 for an
    /// int, and InvalidOperationException for the wrong kind. Both become InvalidDataException with
    /// the path; one already thrown by ConvertCore is not in the filter and passes unchanged.
    /// </summary>
    public static object? Convert(JsonElement e, Type t, string where)
    {
        try
        {
            return ConvertCore(e, t, where);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            throw new InvalidDataException($"{where}: {ex.Message}", ex);
        }
    }

    /// <summary>
    /// Chooses by the member's declared type, not by the JSON kind. JSON null is accepted for
    /// nullable types and strings only; elsewhere it ends in an exception.
    /// </summary>
    private static object? ConvertCore(JsonElement e, Type t, string where)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        if (underlying is not null) return e.ValueKind == JsonValueKind.Null ? null : ConvertCore(e, underlying, where);
        if (t == typeof(string)) return e.ValueKind == JsonValueKind.Null ? null : e.GetString();
        if (t == typeof(bool)) return ReadBool(e, where);
        if (t.IsEnum)
        {
            // Names match by exact case. A JSON number is taken as the underlying value, whether
            // or not the enum names it.
            if (e.ValueKind == JsonValueKind.String)
                return Enum.TryParse(t, e.GetString(), false, out var v) ? v : throw new InvalidDataException($"{where}: \"{e.GetString()}\" is not a {t.Name}.");
            return Enum.ToObject(t, e.GetInt64());
        }
        if (t == typeof(int)) return e.GetInt32();
        if (t == typeof(long)) return e.GetInt64();
        if (t == typeof(float)) return e.GetSingle();
        if (t == typeof(double)) return e.GetDouble();
        if (t == typeof(byte)) return e.GetByte();
        if (t == typeof(short)) return e.GetInt16();
        if (t == typeof(uint)) return e.GetUInt32();
        if (t == typeof(ulong)) return e.GetUInt64();
        if (t == typeof(Vector2)) { var f = ReadFloats(e, 2, 2, where); return new Vector2(f[0], f[1]); }
        if (t == typeof(Vector3)) return ReadVector3(e, where);
        if (t == typeof(Vector4)) { var f = ReadFloats(e, 4, 4, where); return new Vector4(f[0], f[1], f[2], f[3]); }
        // Written as three Euler angles in degrees, like a node's rotation, not as four quaternion
        // components.
        if (t == typeof(Quaternion)) return MathUtil.FromEulerDegrees(ReadVector3(e, where));
        if (t == typeof(Color)) return ReadColor(e, where);
        if (t == typeof(Color32)) return (Color32)ReadColor(e, where);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var elementType = t.GetElementType()!;
            // ToList runs the lazy conversions now, because the array needs its length first. An
            // error in the third element is reported with [2] after the path.
            var items = ReadArray(e, where).Select((item, i) => ConvertCore(item, elementType, $"{where}[{i}]")).ToList();
            var arr = Array.CreateInstance(elementType, items.Count);
            for (int i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            int i = 0;
            foreach (var item in ReadArray(e, where)) list.Add(ConvertCore(item, elementType, $"{where}[{i++}]"));
            return list;
        }
        throw new InvalidDataException($"{where}: members of type {t.Name} cannot be set from a template.");
    }

    /// <summary>[r, g, b] or [r, g, b, a] in 0..1, or "#RRGGBB" / "#RRGGBBAA".</summary>
    private static Color ReadColor(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (s.Length is 7 or 9 && s[0] == '#' && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
            {
                // Six digits leave alpha out, so they move up one byte and alpha becomes 255:
                // #FF8000 parses to 0xFF8000, becomes 0xFF8000FF, and splits into 255, 128, 0,
                // 255.
                if (s.Length == 7) v = (v << 8) | 0xFF;
                return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            }
            throw new InvalidDataException($"{where}: \"{s}\" is not a colour (#RRGGBB or #RRGGBBAA).");
        }
        var f = ReadFloats(e, 3, 4, where);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }
}

/// <summary>Scene-component types by full or short name, among the loaded assemblies.</summary>
internal static class ComponentTypes
{
    // A reflection cache: process-wide by nature, locked.
    private static readonly Dictionary<string, Type?> Cache = new(StringComparer.Ordinal);

    /// <summary>
    /// Only a found type is served from the cache. A name that failed is searched again on the next
    /// call, so it can resolve once its assembly has loaded.
    /// </summary>
    public static Type? Resolve(string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var cached) && cached is not null) return cached;
            var found = Search(name);
            Cache[name] = found;
            return found;
        }
    }

    /// <summary>
    /// A full-name match returns at once. A short-name match is only remembered, since a later type
    /// may match the full name or share the short one.
    /// </summary>
    private static Type? Search(string name)
    {
        Type? byShortName = null;
        bool ambiguous = false;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            // When some types of an assembly cannot load, the exception still carries the ones
            // that did, with null for the rest.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t is null || t.IsAbstract || !typeof(SceneComponent).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
                if (t.FullName == name) return t;
                if (t.Name == name)
                {
                    if (byShortName is not null && byShortName != t) ambiguous = true;
                    byShortName = t;
                }
            }
        }
        // Raised after the whole scan so that a full-name match found late still wins. With
        // A.Panel and B.Panel loaded, "Panel" throws and "A.Panel" resolves.
        if (ambiguous) throw new InvalidDataException($"Component type name \"{name}\" is ambiguous; use the full name.");
        return byShortName;
    }
}
