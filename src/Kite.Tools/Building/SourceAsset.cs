using System.Text.Json.Nodes;

namespace Kite.Tools.Building;

/// <summary>An asset as declared in a bundle folder: name, kind, source file (if any) and settings.</summary>
public sealed record SourceAsset(string Name, string Kind, string? SourceFile, JsonObject Meta, string DeclaredIn);

/// <summary>A bundle folder of the sources and the bundle path it builds.</summary>
public sealed record SourceBundle(string BundlePath, string Folder, IReadOnlyList<SourceAsset> Assets)
{
    /// <summary>The folder part of the bundle path ("mainapp" for "mainapp/comm.unity3d"; "" at the root).</summary>
    public string BundleFolder => BundlePath.Contains('/') ? BundlePath[..BundlePath.LastIndexOf('/')] : "";

    public string FileName => BundlePath[(BundlePath.LastIndexOf('/') + 1)..];
}
