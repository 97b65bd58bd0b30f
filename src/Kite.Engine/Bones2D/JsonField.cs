/*
 * Wraps a parsed JSON element so that a reader can take typed, checked values from it, with
 * failures raised as BonesFormatException. Lookups go through Get, which hands back a child
 * wrapper whose path is one link longer; the typed readers build on it and leave the final
 * conversion to AsNumber and AsInt where numbers are concerned. An absent key and a JSON null
 * count as the same thing, which Object and RequiredText refuse and the other keyed readers
 * accept. The elements read from their JsonDocument, so it must not be disposed while wrappers are
 * in use.
 */
using System.Text.Json;

namespace Kite.Engine.Bones2D;

/// <summary>Where a value sits in its file; written out only when a complaint needs it.</summary>
internal sealed class FieldPath(FieldPath? parent, string? key, int index)
{
    /// <summary>
    /// Recurses to the root first, then appends this link: key "bone" under item 0 of "armature"
    /// gives "armature[0].bone".
    /// </summary>
    public override string ToString()
    {
        var prefix = parent?.ToString() ?? "";
        if (key is null) return $"{prefix}[{index}]";
        return prefix.Length == 0 ? key : prefix + "." + key;
    }
}

/// <summary>A JSON value with the file and field it came from, so that every complaint names both.</summary>
internal readonly struct JsonField(JsonElement value, string file, FieldPath? path)
{
    public JsonField(JsonElement value, string file, string path) : this(value, file, path.Length == 0 ? null : new FieldPath(null, path, 0)) { }

    /// <summary>Arrays longer than this are refused: no real armature comes near, and a hostile file could
    /// otherwise make the reader allocate without bound.</summary>
    public const int MaxItems = 200_000;

    public JsonElement Value { get; } = value;
    public string File { get; } = file;
    readonly FieldPath? _path = path;

    public string Path => _path?.ToString() ?? "";

    public BonesFormatException Fail(string problem) => new(File, Path, problem);

    /// <summary>
    /// Builds the path from the key alone, so it can name a field that does not exist.
    /// </summary>
    public BonesFormatException Fail(string key, string problem) => new(File, new FieldPath(_path, key, 0).ToString(), problem);

    public bool Has(string key) => Value.ValueKind == JsonValueKind.Object && Value.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// The kind is tested first because TryGetProperty throws on anything but an object; here such
    /// a value simply has no fields.
    /// </summary>
    public JsonField? Get(string key) =>
        Value.ValueKind == JsonValueKind.Object && Value.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null
            ? new JsonField(v, File, new FieldPath(_path, key, 0)) : null;

    public JsonField Object(string key)
    {
        var f = Get(key) ?? throw Fail(key, "is missing");
        return f.Value.ValueKind == JsonValueKind.Object ? f : throw f.Fail("must be an object");
    }

    public JsonField? OptionalObject(string key)
    {
        if (Get(key) is not { } f) return null;
        return f.Value.ValueKind == JsonValueKind.Object ? f : throw f.Fail("must be an object");
    }

    /// <summary>The items of an array field; an absent field is empty.</summary>
    public List<JsonField> Items(string key)
    {
        var list = new List<JsonField>();
        if (Get(key) is not { } f) return list;
        if (f.Value.ValueKind != JsonValueKind.Array) throw f.Fail("must be an array");
        // Checked before the loop, so an oversized array costs no wrappers.
        if (f.Value.GetArrayLength() > MaxItems) throw f.Fail($"has more than {MaxItems} items");
        var i = 0;
        foreach (var item in f.Value.EnumerateArray()) list.Add(new JsonField(item, File, new FieldPath(f._path, null, i++)));
        return list;
    }

    public List<JsonField> Objects(string key)
    {
        var items = Items(key);
        foreach (var item in items)
            if (item.Value.ValueKind != JsonValueKind.Object) throw item.Fail("must be an object");
        return items;
    }

    public float Number(string key, float fallback)
    {
        if (Get(key) is not { } f) return fallback;
        return f.AsNumber();
    }

    public float AsNumber()
    {
        if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetDouble(out var d)) throw Fail("must be a number");
        // Narrowing can overflow: 1e39 is a valid double but becomes infinity as a float, which
        // the next line refuses.
        var v = (float)d;
        return float.IsFinite(v) ? v : throw Fail("is out of range");
    }

    public int Int(string key, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        if (Get(key) is not { } f) return fallback;
        return f.AsInt(min, max);
    }

    public int AsInt(int min = int.MinValue, int max = int.MaxValue)
    {
        // Going through double accepts whole values however they are written, such as 3.0 or 1e2,
        // while 2.5 fails.
        if (Value.ValueKind != JsonValueKind.Number || !Value.TryGetDouble(out var d) || d != Math.Floor(d))
            throw Fail("must be a whole number");
        // Compared as a double before the cast, so 3e9 is reported instead of overflowing the int.
        if (d < min || d > max) throw Fail($"must be between {min} and {max}, not {d}");
        return (int)d;
    }

    public string? Text(string key)
    {
        if (Get(key) is not { } f) return null;
        return f.Value.ValueKind == JsonValueKind.String ? f.Value.GetString() : throw f.Fail("must be a text");
    }

    public string RequiredText(string key)
    {
        var s = Text(key);
        // An empty text is reported as missing too; a value of another kind has already thrown in
        // Text.
        return string.IsNullOrEmpty(s) ? throw Fail(key, "is missing") : s;
    }

    /// <summary>true/false, or 1/0 as older exports write flags.</summary>
    public bool Bool(string key, bool fallback)
    {
        if (Get(key) is not { } f) return fallback;
        // Only the numbers 0 and 1 pass as flags; 2 or the text "true" throws.
        return f.Value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            JsonValueKind.Number when f.Value.TryGetDouble(out var d) && d is 0 or 1 => d == 1,
            _ => throw f.Fail("must be true or false"),
        };
    }

    /// <summary>
    /// An absent field gives an empty array, so callers cannot tell it from an empty one.
    /// </summary>
    public float[] Numbers(string key)
    {
        var items = Items(key);
        var a = new float[items.Count];
        for (var i = 0; i < a.Length; i++) a[i] = items[i].AsNumber();
        return a;
    }

    /// <summary>
    /// The bounds apply to each item, not to the array's length.
    /// </summary>
    public int[] Ints(string key, int min = int.MinValue, int max = int.MaxValue)
    {
        var items = Items(key);
        var a = new int[items.Count];
        for (var i = 0; i < a.Length; i++) a[i] = items[i].AsInt(min, max);
        return a;
    }

    /// <summary>
    /// A null item is not skipped as a null field would be: Items keeps it, and it fails here under
    /// its own index.
    /// </summary>
    public string[] Texts(string key)
    {
        var items = Items(key);
        var a = new string[items.Count];
        for (var i = 0; i < a.Length; i++)
            a[i] = items[i].Value.ValueKind == JsonValueKind.String ? items[i].Value.GetString()! : throw items[i].Fail("must be a text");
        return a;
    }
}
