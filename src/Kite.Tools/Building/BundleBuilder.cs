/*
 * Packs asset folders into zip bundles held in memory, leaving the caller to store the returned
 * bytes. BuildTree has Discover read every descriptor first, then runs BuildBundle on each, which
 * copies source files, calls Check per asset and writes the bundle's table. Check gathers the
 * asset references, and CheckReference both verifies them and adds to the dependency set its
 * caller passed in. Those sets must be complete before BuildTree groups them by folder into
 * manifest bundles. Bad content throws ToolException and ends the build, while a reference to a
 * bundle outside the build is at most a warning.
 */
using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kite.Engine.Assets;
using Kite.Engine.Bones2D;
using Kite.Engine.Logging;
using Kite.Engine.Templates;
using Kite.Tools.Cli;

namespace Kite.Tools.Building;

/// <summary>
/// Builds every bundle folder (a folder with an "assets.json") under a source root into a ".unity3d" bundle at the
/// lower-cased relative path, checks the asset references of templates, scenes and settings, and writes each
/// folder's manifest bundle (named after the folder) with the dependencies those references make.
/// </summary>
public static class BundleBuilder
{
    /// <summary>The main app's common bundle, which sub-app bundles may use as "comm.unity3d" of their own folder.</summary>
    public const string SharedCommonBundle = "mainapp/comm.unity3d";

    /// <summary>Output files by relative path. <paramref name="prefix"/> goes before every bundle path ("mainapp").</summary>
    public static SortedDictionary<string, byte[]> BuildTree(string sourceRoot, string prefix = "")
    {
        if (!Directory.Exists(sourceRoot)) throw new ToolException($"{sourceRoot}: no such folder");
        // ToList runs the lazy Discover to its end, so path clashes surface before any packing and
        // a bundle can refer to one that comes later in the order.
        var bundles = Discover(sourceRoot, prefix).ToList();
        var progress = new Progress("bundle", bundles.Count);
        var byPath = bundles.ToDictionary(b => b.BundlePath, StringComparer.Ordinal);
        var dependencies = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var output = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);

        foreach (var b in bundles)
        {
            progress.Step(b.BundlePath);
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            // BuildBundle fills deps as a side effect while it checks references; the set is empty
            // until this call returns.
            output[b.BundlePath] = BuildBundle(b, byPath, deps);
            dependencies[b.BundlePath] = deps;
        }

        foreach (var folder in bundles.GroupBy(b => b.BundleFolder))
        {
            // Keys are file names within the folder, the same form CheckReference puts in the
            // dependency sets, so the manifest never holds full paths for its own bundles.
            var map = folder.ToDictionary(b => b.FileName, b => (IReadOnlyList<string>)dependencies[b.BundlePath].ToList());
            var manifestPath = BundleFormat.ManifestPathOf(folder.First().BundlePath);
            // Output also holds the manifests added earlier in this loop, so this stops a manifest
            // from overwriting another manifest as well as a bundle.
            if (byPath.ContainsKey(manifestPath) || output.ContainsKey(manifestPath))
                throw new ToolException($"{manifestPath}: the manifest of folder '{folder.Key}' collides with a bundle of that name");
            output[manifestPath] = BuildManifestBundle(manifestPath, new AssetBundleManifest(map));
        }
        return output;
    }

    /// <summary>One bundle folder on its own, for a bundle that refers to no other.</summary>
    public static byte[] BuildFolder(string folder, string bundlePath)
    {
        // The lookup holds just this bundle, so a reference to another one cannot be verified, and
        // the dependencies collected are dropped because no manifest is written here.
        var b = SourceReader.Read(folder, bundlePath);
        var all = new Dictionary<string, SourceBundle>(StringComparer.Ordinal) { [bundlePath] = b };
        return BuildBundle(b, all, new SortedSet<string>(StringComparer.Ordinal));
    }

    /// <summary>
    /// Gives the manifest the same layout as an ordinary bundle, a table entry plus one stored
    /// file, with a single row pointing at the JSON.
    /// </summary>
    public static byte[] BuildManifestBundle(string manifestPath, AssetBundleManifest manifest)
    {
        var file = "assets/" + BundleFormat.ManifestAssetName + ".json";
        var table = new BundleTable(manifestPath, [new BundleTableRow(BundleFormat.ManifestAssetName, AssetKinds.Manifest, file, BundleTable.EmptyMeta)]);
        return DeterministicZip.Write([new(BundleFormat.TableEntry, table.ToJsonBytes()), new(file, manifest.ToJsonBytes())]);
    }

    static IEnumerable<SourceBundle> Discover(string sourceRoot, string prefix)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        // Directory enumeration has no guaranteed order; sorting the full paths ordinally fixes
        // the build order, and so which error is met first.
        var descriptors = Directory.EnumerateFiles(sourceRoot, SourceReader.DescriptorName, SearchOption.AllDirectories)
            .Select(Path.GetFullPath).Order(StringComparer.Ordinal).ToList();
        foreach (var d in descriptors)
        {
            var folder = Path.GetDirectoryName(d)!;
            var rel = Path.GetRelativePath(sourceRoot, folder).Replace('\\', '/');
            // The root's relative path is ".", which would leave the bundle without a name of its
            // own.
            if (rel == ".") throw new ToolException($"{d}: a bundle folder needs a name; put {SourceReader.DescriptorName} in a sub-folder of {sourceRoot}");
            // With prefix "mainapp", a folder "Comm" becomes "mainapp/comm.unity3d". Folders
            // differing only in case therefore meet at one path, which the next test refuses.
            var bundlePath = BundleFormat.NormalizePath((prefix.Length > 0 ? prefix + "/" : "") + rel) + BundleFormat.Extension;
            if (seen.TryGetValue(bundlePath, out var other))
                throw new ToolException($"{folder}: builds '{bundlePath}', as does {other} (bundle paths are lower-cased)");
            seen[bundlePath] = folder;
            yield return SourceReader.Read(folder, bundlePath);
        }
    }

    /// <summary>
    /// Returns the zipped bundle and adds the file names of the bundles it needs to deps, which the
    /// caller owns.
    /// </summary>
    static byte[] BuildBundle(SourceBundle b, IReadOnlyDictionary<string, SourceBundle> all, SortedSet<string> deps)
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        // Maps a source path to its entry in the zip, so several assets cut from one file share a
        // single stored copy.
        var storedBySource = new Dictionary<string, string>(StringComparer.Ordinal);
        var rows = new List<BundleTableRow>();
        var seen = new HashSet<(string, string)>();
        foreach (var a in b.Assets)
        {
            // Names are compared without case but per kind: textures "Icon" and "icon" clash,
            // while a texture and a sprite both named "icon" may live together.
            if (!seen.Add((a.Name.ToLowerInvariant(), a.Kind)))
                throw new ToolException($"{a.DeclaredIn}: bundle '{b.BundlePath}' already has a {a.Kind} named '{a.Name}'");
            string? stored = null;
            byte[]? data = null;
            if (a.SourceFile is not null)
            {
                data = ReadSource(a);
                if (!storedBySource.TryGetValue(a.SourceFile, out stored))
                {
                    // Only the file name is kept, so equal names from different source folders
                    // need telling apart here.
                    stored = UniqueName(files, "assets/" + Path.GetFileName(a.SourceFile));
                    storedBySource[a.SourceFile] = stored;
                    files[stored] = data;
                }
            }
            // Runs for assets without a file too, since their metadata can hold references and
            // sprite settings that need checking.
            Check(a, data, b, all, deps);
            rows.Add(new BundleTableRow(a.Name, a.Kind, stored, ToElement(a.Meta)));
        }
        files[BundleFormat.TableEntry] = new BundleTable(b.BundlePath, rows).ToJsonBytes();
        return DeterministicZip.Write(files);
    }

    /// <summary>
    /// Validates one asset by its kind, then follows the references found in its metadata and, for
    /// templates, scenes and materials with a file, in the file's own JSON.
    /// </summary>
    static void Check(SourceAsset a, byte[]? data, SourceBundle self, IReadOnlyDictionary<string, SourceBundle> all, SortedSet<string> deps)
    {
        // A sprite can sit on a texture of the bundle and a material can live in metadata alone;
        // other kinds have no content without a file, and the cases below rely on data being
        // present for them.
        var needsFile = a.Kind is not (AssetKinds.Sprite or AssetKinds.Material);
        if (needsFile && data is null) throw new ToolException($"{a.DeclaredIn}: {a.Kind} '{a.Name}' needs a 'file'");
        var references = AssetReference.FindAll(ToElement(a.Meta));
        switch (a.Kind)
        {
            case AssetKinds.Texture:
                // Called only for its exception; the size is not needed here.
                PngSize(data!, a);
                break;
            case AssetKinds.Sprite:
                CheckSprite(a, data, self);
                break;
            case AssetKinds.Text when a.SourceFile is not null && a.Name.EndsWith(ArmatureLibrary.SkeletonSuffix, StringComparison.Ordinal):
                CheckArmature(a, data!, self);
                break;
            case AssetKinds.Template or AssetKinds.Scene:
                references.AddRange(ParseTree(a, data!));
                break;
            case AssetKinds.Material when data is not null:
                try
                {
                    using var doc = TemplateParser.ParseDocument(data, a.SourceFile!);
                    references.AddRange(AssetReference.FindAll(doc.RootElement));
                }
                catch (BundleException ex) { throw new ToolException(ex.Message); }
                break;
        }
        foreach (var r in references) CheckReference(r, a, self, all, deps);
    }

    static void CheckSprite(SourceAsset a, byte[]? data, SourceBundle self)
    {
        (int W, int H)? size = null;
        // The sprite's own file wins over a 'texture' entry when both are given.
        if (data is not null) size = PngSize(data, a);
        else if (a.Meta["texture"] is JsonValue tv && tv.TryGetValue<string>(out var texture))
        {
            var tex = self.Assets.FirstOrDefault(x => x.Kind == AssetKinds.Texture && string.Equals(x.Name, texture, StringComparison.OrdinalIgnoreCase))
                      ?? throw new ToolException($"{a.DeclaredIn}: sprite '{a.Name}' sits on texture '{texture}', which bundle '{self.BundlePath}' does not have");
            size = PngSize(ReadSource(tex), tex);
        }
        else throw new ToolException($"{a.DeclaredIn}: sprite '{a.Name}' needs a 'file' or a 'texture' of the same bundle");

        if (a.Meta["rect"] is { } rectNode)
        {
            var r = Numbers(rectNode, 4, a, "rect");
            var (w, h) = size.Value;
            // The rect is x, y, width, height in doubles. On a 64x64 texture [0, 0, 64, 64]
            // passes, as touching the edge is allowed, while [48, 0, 32, 32] fails because 48 + 32
            // = 80. For a JPEG the size is int.MaxValue, so in practice just the sign tests apply.
            if (r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > w || r[1] + r[3] > h)
                throw new ToolException($"{a.DeclaredIn}: sprite '{a.Name}': rect [{string.Join(", ", r)}] is not inside its {w}x{h} texture");
        }
        if (a.Meta["pivot"] is { } pivot) Numbers(pivot, 2, a, "pivot");
        // A missing value is accepted; zero, negative numbers and non-numbers are refused.
        if (a.Meta["pixelsPerUnit"] is { } ppu && !(ppu is JsonValue pv && pv.TryGetValue<double>(out var d) && d > 0))
            throw new ToolException($"{a.DeclaredIn}: sprite '{a.Name}': 'pixelsPerUnit' must be a positive number");
    }

    /// <summary>A skeleton (NAME_ske) must read, with its atlas NAME_tex and image beside it holding every picture
    /// it shows: the first problem stops the build, named as file:field.</summary>
    static void CheckArmature(SourceAsset skeleton, byte[] data, SourceBundle self)
    {
        var problems = ArmatureProblems(skeleton, data, self);
        if (problems.Count > 0) throw new ToolException(problems[0].Message);
    }

    /// <summary>What is wrong with a skeleton asset and the atlas beside it (nothing: empty).</summary>
    internal static List<BonesFormatException> ArmatureProblems(SourceAsset skeleton, byte[] data, SourceBundle self)
    {
        // Turns "hero_ske" into "hero_tex". The name must already end in the skeleton suffix, as
        // Skeletons and the case in Check ensure. Atlas and image are then matched with exact
        // case, unlike a sprite's texture.
        var atlasName = skeleton.Name[..^ArmatureLibrary.SkeletonSuffix.Length] + ArmatureLibrary.AtlasSuffix;
        var atlas = self.Assets.FirstOrDefault(x => x.Kind == AssetKinds.Text && x.Name == atlasName);
        var image = self.Assets.FirstOrDefault(x => x.Kind == AssetKinds.Texture && x.Name == atlasName);
        // Without an atlas asset this still yields a path, so the check has a file to name.
        var atlasFile = atlas?.SourceFile ?? Path.Combine(self.Folder, atlasName + ".json");
        return ArmatureFiles.Check(data, skeleton.SourceFile ?? skeleton.DeclaredIn, atlas is null ? null : ReadSource(atlas), atlasFile,
            image is null ? null : PngSize(ReadSource(image), image));
    }

    /// <summary>The skeleton assets of a bundle (text assets named NAME_ske).</summary>
    internal static IEnumerable<SourceAsset> Skeletons(SourceBundle b) =>
        b.Assets.Where(x => x.Kind == AssetKinds.Text && x.SourceFile is not null && x.Name.EndsWith(ArmatureLibrary.SkeletonSuffix, StringComparison.Ordinal));

    /// <summary>
    /// The parsed object or scene is thrown away: parsing serves to reject a malformed tree before
    /// its references are collected. The references must be gathered before returning, because the
    /// document is disposed then.
    /// </summary>
    static IEnumerable<AssetReference> ParseTree(SourceAsset a, byte[] data)
    {
        try
        {
            using var doc = TemplateParser.ParseDocument(data, a.SourceFile!);
            if (a.Kind == AssetKinds.Template) TemplateParser.ParseObject(doc.RootElement, a.SourceFile!);
            else TemplateParser.ParseScene(doc.RootElement, a.SourceFile!, a.Name);
            return AssetReference.FindAll(doc.RootElement);
        }
        catch (BundleException ex) { throw new ToolException(ex.Message); }
    }

    /// <summary>
    /// Decides between an error (the bundle is known but lacks the asset), a warning (the bundle is
    /// outside this build or in another folder) and a recorded dependency (another bundle of the
    /// same folder).
    /// </summary>
    static void CheckReference(AssetReference r, SourceAsset a, SourceBundle self, IReadOnlyDictionary<string, SourceBundle> all, SortedSet<string> deps)
    {
        var where = a.SourceFile ?? a.DeclaredIn;
        var target = r.Bundle is null ? self.BundlePath : BundleFormat.NormalizePath(r.Bundle);
        // Sub-app packs share the main app's common bundle: listing "comm.unity3d" lets the loader skip it
        // when the main app's copy is loaded.
        var sharedCommon = target == SharedCommonBundle && self.BundleFolder != "mainapp";
        // Added before the lookup, so the dependency is recorded even when the main app is not
        // part of this build.
        if (sharedCommon) deps.Add("comm.unity3d");
        if (!all.TryGetValue(target, out var bundle))
        {
            if (!sharedCommon) Log.Warning($"{where}: asset '{r}' is in bundle '{target}', which is not part of this build; not checked");
            return;
        }
        // The name alone must match, without case; the kind of the asset found is not compared.
        if (!bundle.Assets.Any(x => string.Equals(x.Name, r.Name, StringComparison.OrdinalIgnoreCase)))
            throw new ToolException($"{where}: asset reference '{r}': bundle '{target}' has no asset named '{r.Name}'");
        // A bundle must not list itself as a dependency.
        if (target == self.BundlePath) return;
        if (bundle.BundleFolder != self.BundleFolder)
        {
            if (sharedCommon) return;
            Log.Warning($"{where}: asset '{r}' is in another folder; a folder's manifest lists only its own bundles, so load '{target}' first");
            return;
        }
        deps.Add(bundle.FileName);
    }

    /// <summary>Width and height from a PNG header; a file that is not a PNG is an error naming it.</summary>
    static (int W, int H) PngSize(byte[] data, SourceAsset a)
    {
        var file = a.SourceFile ?? a.DeclaredIn;
        // Goes by the extension, without looking at the data. The huge size stands for "unknown"
        // and lets any realistic rect pass.
        if (file.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase))
            return (int.MaxValue, int.MaxValue);
        ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        // 24 bytes cover the signature (8), the chunk length (4), the type "IHDR" (4), the width
        // (4) and the height (4). The length is tested first, so the slices here and below stay in
        // range.
        if (data.Length < 24 || !data.AsSpan(0, 8).SequenceEqual(sig) || !data.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new ToolException($"{file}: not a PNG image");
        return (BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(20)));
    }

    /// <summary>
    /// Demands exactly count elements, all numeric; a null or a string among them is an error.
    /// Ranges are left to the caller.
    /// </summary>
    static double[] Numbers(JsonNode node, int count, SourceAsset a, string key)
    {
        if (node is JsonArray arr && arr.Count == count && arr.All(x => x is JsonValue v && v.TryGetValue<double>(out _)))
            return arr.Select(x => x!.GetValue<double>()).ToArray();
        throw new ToolException($"{a.DeclaredIn}: {a.Kind} '{a.Name}': '{key}' must be {count} numbers");
    }

    static byte[] ReadSource(SourceAsset a)
    {
        // Missing, locked or forbidden files become a ToolException naming the path; other
        // exceptions pass through.
        try { return File.ReadAllBytes(a.SourceFile!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{a.SourceFile}: cannot be read ({ex.Message})");
        }
    }

    static string UniqueName(SortedDictionary<string, byte[]> files, string name)
    {
        if (!files.ContainsKey(name)) return name;
        var stem = Path.GetFileNameWithoutExtension(name);
        var ext = Path.GetExtension(name);
        // Numbering starts at 2: a second "icon.png" is stored as "assets/icon-2.png", a third as
        // "assets/icon-3.png".
        for (var i = 2; ; i++)
        {
            var candidate = $"assets/{stem}-{i}{ext}";
            if (!files.ContainsKey(candidate)) return candidate;
        }
    }

    /// <summary>
    /// Clone detaches the element from its document, so table rows can keep it for as long as they
    /// need.
    /// </summary>
    static JsonElement ToElement(JsonObject meta) => JsonDocument.Parse(meta.ToJsonString()).RootElement.Clone();
}
