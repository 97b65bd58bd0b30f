/*
 * Converts one JSON value to an object of a requested member type, driven by that type and not by
 * the JSON. Convert is the entry point and tries the target types in a fixed order; ToArray and
 * ToPlainObject call back into it for elements and members, so nesting follows the type's own
 * structure. References go to the caller's IReferenceResolver. A misfit throws
 * TemplateValueException, and each enclosing level puts its index or member name in front, so the
 * final message reads as a path to the bad value.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kite.Engine.Core;
using Kite.Engine.Mathematics;

namespace Kite.Engine.Templates;

/// <summary>A field value that does not fit its member; the message says what was expected.</summary>
public sealed class TemplateValueException(string message) : Exception(message);

/// <summary>Answers the references of a value: objects inside the tree, and assets.</summary>
public interface IReferenceResolver
{
    /// <summary>
    /// Convert returns the result unchecked, so it must be null or fit targetType; inside an array,
    /// an object of another type would fail when it is stored.
    /// </summary>
    object? ResolveObject(ObjectReference reference, Type targetType);
    object? ResolveAsset(AssetReference reference, Type targetType);
}

/// <summary>
/// Converts JSON field values to member types: numbers, texts, booleans, enums (by name or number), vectors and
/// quaternions (arrays or {x, y, z, w}; three numbers for a quaternion are Euler degrees), colours ("#RRGGBB[AA]",
/// arrays of 0..1 numbers or {r, g, b, a}), rects, arrays and lists, references, and nested plain objects.
/// </summary>
public static class ValueConverter
{
    /// <summary>
    /// Returns a boxed value, or null where the target allows it. The order of the tests matters:
    /// null and Nullable are settled first, so later tests see the bare type, and the plain-object
    /// case comes last because it would take any JSON object for types handled above it.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification = Kite.Engine.Platform.Kept.Whole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Kite.Engine.Platform.Kept.Whole)]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = Kite.Engine.Platform.Kept.Whole)]
    public static object? Convert(JsonElement v, Type target, IReferenceResolver resolver)
    {
        var underlying = Nullable.GetUnderlyingType(target);
        // Null clears a reference or a nullable member without asking the resolver; for a plain
        // int it is an error.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (!target.IsValueType || underlying is not null) return null;
            throw new TemplateValueException($"null does not fit {target.Name}");
        }
        target = underlying ?? target;

        // Engine types must be written as references whatever the JSON kind. A member typed object
        // is read as a reference only from a JSON object; other kinds fall through to the final
        // throw.
        if (typeof(EngineObject).IsAssignableFrom(target) || target == typeof(object) && v.ValueKind == JsonValueKind.Object)
        {
            if (ObjectReference.TryRead(v, out var or)) return resolver.ResolveObject(or, target);
            if (AssetReference.TryRead(v, out var ar)) return resolver.ResolveAsset(ar, target);
            throw new TemplateValueException($"expected {{\"ref\": path}} or {{\"asset\": name}} for {target.Name}");
        }
        if (target == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected("a text", v);
        if (target == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Expected("true or false", v);
        if (target.IsEnum) return ToEnum(v, target);
        if (IsNumeric(target)) return ToNumber(v, target);
        if (target == typeof(Vector2)) { var f = Floats(v, 2, 2, "xy"); return new Vector2(f[0], f[1]); }
        // Two numbers are enough: [1, 2] becomes (1, 2, 0).
        if (target == typeof(Vector3)) { var f = Floats(v, 2, 3, "xyz"); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0); }
        if (target == typeof(Vector4)) { var f = Floats(v, 4, 4, "xyzw"); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (target == typeof(Quaternion))
        {
            var f = Floats(v, 3, 4, "xyzw");
            // The count decides the meaning: [0, 90, 0], or an object without w, is Euler degrees,
            // while four numbers are quaternion parts, scaled to unit length: [0, 0, 0, 2] becomes
            // (0, 0, 0, 1).
            return f.Length == 3 ? MathEx.Euler(new Vector3(f[0], f[1], f[2])) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (target == typeof(Color)) return ToColor(v);
        if (target == typeof(Rect)) { var f = Floats(v, 4, 4, "xywh"); return new Rect(f[0], f[1], f[2], f[3]); }
        if (target.IsArray) return ToArray(v, target.GetElementType()!, resolver);
        if (ListElementType(target) is { } element)
        {
            var array = ToArray(v, element, resolver);
            // A member typed List<T> names the list type itself; only an interface-typed one needs it made.
            var listType = target.IsInterface ? typeof(List<>).MakeGenericType(element) : target;
            var list = (IList)Activator.CreateInstance(listType)!;
            foreach (var x in array) list.Add(x);
            return list;
        }
        // A struct can be created without a declared constructor; a class needs a public
        // parameterless one.
        if (v.ValueKind == JsonValueKind.Object && (target.IsValueType || target.GetConstructor(Type.EmptyTypes) is not null))
            return ToPlainObject(v, target, resolver);
        throw new TemplateValueException($"values of type {target.Name} cannot be written in a template");
    }

    static object ToEnum(JsonElement v, Type target)
    {
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(target, v.GetString(), ignoreCase: true, out var e)) return e!;
        // A whole number need not match a declared name, so combined flags can be written as their
        // sum.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n)) return Enum.ToObject(target, n);
        throw new TemplateValueException($"expected one of {string.Join(", ", Enum.GetNames(target))}, got {Show(v)}");
    }

    static bool IsNumeric(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short) ||
        t == typeof(byte) || t == typeof(uint) || t == typeof(ushort) || t == typeof(ulong) || t == typeof(sbyte) || t == typeof(decimal);

    static object ToNumber(JsonElement v, Type target)
    {
        if (v.ValueKind != JsonValueKind.Number) throw Expected("a number", v);
        if (target == typeof(float)) return v.GetSingle();
        if (target == typeof(double)) return v.GetDouble();
        if (target == typeof(decimal)) return v.GetDecimal();
        if (!v.TryGetInt64(out var n)) throw Expected("a whole number", v);
        // The value is read as a long first, then narrowed with a range check: 300 for a byte
        // overflows and is reported, not wrapped.
        try { return System.Convert.ChangeType(n, target, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new TemplateValueException($"{n} is out of range for {target.Name}"); }
    }

    /// <summary>
    /// Reads between min and max numbers from an array, or from an object whose keys are the single
    /// letters of names, in that order.
    /// </summary>
    static float[] Floats(JsonElement v, int min, int max, string names)
    {
        var list = new List<float>();
        if (v.ValueKind == JsonValueKind.Array)
        {
            foreach (var x in v.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw Expected($"{min}..{max} numbers", v);
                list.Add(x.GetSingle());
            }
        }
        else if (v.ValueKind == JsonValueKind.Object)
        {
            foreach (var c in names)
            {
                // A gap before min numbers are read is an error; after that it ends the reading.
                // For a Vector3, {x, y} gives two numbers, but {x, z} fails at y.
                if (v.TryGetProperty(c.ToString(), out var x) && x.ValueKind == JsonValueKind.Number) list.Add(x.GetSingle());
                else if (list.Count < min) throw Expected($"an object with {names}", v);
                else break;
            }
        }
        // Catches arrays of the wrong length, and also texts, booleans and bare numbers, which
        // leave the list empty.
        if (list.Count < min || list.Count > max) throw Expected(min == max ? $"{min} numbers" : $"{min} to {max} numbers", v);
        return list.ToArray();
    }

    static Color ToColor(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.String)
            return Color.TryParseHtml(v.GetString()!, out var c) ? c : throw Expected("a colour \"#RRGGBB\" or \"#RRGGBBAA\"", v);
        var f = v.ValueKind == JsonValueKind.Object ? Floats(v, 3, 4, "rgba") : Floats(v, 3, 4, "rgba");
        // Alpha is 1, opaque, when only three numbers are given.
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    static Array ToArray(JsonElement v, Type element, IReferenceResolver resolver)
    {
        if (v.ValueKind != JsonValueKind.Array) throw Expected("an array", v);
        var items = v.EnumerateArray().ToList();
        var array = Array.CreateInstance(element, items.Count);
        for (var i = 0; i < items.Count; i++)
        {
            // Rethrows with the index in front: a bad second element of a member "points" ends up
            // as "points: [1]: expected 2 numbers, got [1]".
            try { array.SetValue(Convert(items[i], element, resolver), i); }
            catch (TemplateValueException ex) { throw new TemplateValueException($"[{i}]: {ex.Message}"); }
        }
        return array;
    }

    /// <summary>
    /// Returns the element type for List&lt;T&gt; and for three interfaces that a List&lt;T&gt; can
    /// be assigned to; null for other types, which Convert then tries as plain objects.
    /// </summary>
    static Type? ListElementType(Type t)
    {
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        return def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>)
            ? t.GetGenericArguments()[0] : null;
    }

    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2067", Justification = Kite.Engine.Platform.Kept.Whole)]
    static object ToPlainObject(JsonElement v, Type target, IReferenceResolver resolver)
    {
        // Members the JSON leaves out keep the values the new instance starts with. A struct stays
        // boxed in obj while its members are set.
        var obj = Activator.CreateInstance(target)!;
        foreach (var p in v.EnumerateObject())
        {
            // An unknown key is an error here, so a misspelt member name does not pass unnoticed.
            var m = MemberBinder.Find(target, p.Name) ?? throw new TemplateValueException($"{target.Name} has no member '{p.Name}'");
            try { m.Set(obj, Convert(p.Value, m.ValueType, resolver)); }
            catch (TemplateValueException ex) { throw new TemplateValueException($"{p.Name}: {ex.Message}"); }
        }
        return obj;
    }

    static TemplateValueException Expected(string what, JsonElement got) => new($"expected {what}, got {Show(got)}");

    static string Show(JsonElement v)
    {
        var raw = v.GetRawText();
        // Keeps quoted JSON to 60 characters: 57 of the text and three dots.
        return raw.Length > 60 ? raw[..57] + "..." : raw;
    }
}
