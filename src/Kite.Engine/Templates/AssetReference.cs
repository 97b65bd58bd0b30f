using System.Text.Json;

namespace Kite.Engine.Templates;

/// <summary>
/// A field value that names an asset: <c>{"asset": "logo", "bundle": "mainapp/comm.unity3d"}</c>. Without
/// "bundle" the asset is in the template's own bundle.
/// </summary>
public readonly record struct AssetReference(string? Bundle, string Name)
{
    public static bool TryRead(JsonElement e, out AssetReference reference)
    {
        reference = default;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("asset", out var a) || a.ValueKind != JsonValueKind.String) return false;
        string? bundle = null;
        if (e.TryGetProperty("bundle", out var b) && b.ValueKind == JsonValueKind.String) bundle = b.GetString();
        reference = new AssetReference(string.IsNullOrEmpty(bundle) ? null : bundle, a.GetString()!);
        return true;
    }

    /// <summary>Every asset reference anywhere inside a JSON value (the content tool computes dependencies from these).</summary>
    public static List<AssetReference> FindAll(JsonElement root)
    {
        var found = new List<AssetReference>();
        void Walk(JsonElement e)
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    if (TryRead(e, out var r)) { found.Add(r); return; }
                    foreach (var p in e.EnumerateObject()) Walk(p.Value);
                    break;
                case JsonValueKind.Array:
                    foreach (var x in e.EnumerateArray()) Walk(x);
                    break;
            }
        }
        Walk(root);
        return found;
    }

    public override string ToString() => Bundle is null ? Name : $"{Bundle}:{Name}";
}

/// <summary>
/// A field value that names an object or component inside the same tree: <c>{"ref": "Panel/Button"}</c>, with
/// <c>"component": "Image"</c> to pick a component by type name. "" or "." is the tree's root.
/// </summary>
public readonly record struct ObjectReference(string Path, string? Component)
{
    public static bool TryRead(JsonElement e, out ObjectReference reference)
    {
        reference = default;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var p) || p.ValueKind != JsonValueKind.String) return false;
        string? component = null;
        if (e.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String) component = c.GetString();
        reference = new ObjectReference(p.GetString()!, component);
        return true;
    }
}
