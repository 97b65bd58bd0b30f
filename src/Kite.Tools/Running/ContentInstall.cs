using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Kite.Engine.Logging;
using Kite.Tools.Checking;
using Kite.Tools.Cli;
using Kite.Tools.Packing;

namespace Kite.Tools.Running;

/// <summary>
/// Packs the packs of a content folder into a build folder and unpacks them into a data directory's files, as
/// an installed update would be. A pack whose sources did not change since its last install is left as it is;
/// a reinstalled pack first loses the files its last install unpacked, so a deleted script does not linger. What
/// was installed is recorded in the data directory itself: another data directory gets its own install.
/// </summary>
public sealed class ContentInstall(string buildDir, string dataDir)
{
    public string BuildDir { get; } = buildDir;
    public string DataDir { get; } = dataDir;
    public string FilesDir => Path.Combine(DataDir, "files");

    /// <summary>The place of its own for a content folder: under the user's cache, named after the folder.</summary>
    public static string DefaultRoot(string contentDir)
    {
        var full = Path.GetFullPath(contentDir).TrimEnd('/');
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(full)))[..10];
        return Path.Combine(Cli.ToolCache.Folder("run"), Path.GetFileName(full) + "-" + hash);
    }

    /// <summary>Builds and installs what changed; returns the ids of the packs it installed.</summary>
    public IReadOnlyList<string> Update(IEnumerable<PackFolder> packs)
    {
        var installed = new List<string>();
        foreach (var pack in packs)
        {
            var stampFile = Path.Combine(RecordDir, pack.Id + ".stamp");
            var stamp = Fingerprint(pack.Path);
            if (File.Exists(stampFile) && File.ReadAllText(stampFile) == stamp && File.Exists(ListFile(pack.Id))) continue;
            Install(pack);
            File.WriteAllText(stampFile, stamp);
            installed.Add(pack.Id);
        }
        return installed;
    }

    // Beside files/, not in it: the player sees none of it.
    string RecordDir => Path.Combine(DataDir, ".kite-run");

    string ListFile(string id) => Path.Combine(RecordDir, id + ".installed");

    void Install(PackFolder pack)
    {
        var problems = PackChecker.Check(pack);
        foreach (var p in problems) Log.Warning(p.ToString());
        var output = PackBuilder.Build(pack.Path, pack.Id, Path.Combine(BuildDir, "packs"), check: false);
        Directory.CreateDirectory(FilesDir);
        Directory.CreateDirectory(RecordDir);
        var list = ListFile(pack.Id);
        if (File.Exists(list))
            foreach (var rel in File.ReadAllLines(list))
            {
                var path = Path.GetFullPath(Path.Combine(FilesDir, rel));
                if (path.StartsWith(Path.GetFullPath(FilesDir) + "/", StringComparison.Ordinal)) File.Delete(path);
            }
        var written = new List<string>();
        foreach (var archive in new[] { output.ScriptArchive, output.BundleArchive, output.RawArchive })
        {
            using var zip = ZipFile.OpenRead(Path.Combine(BuildDir, "packs", archive));
            foreach (var e in zip.Entries) if (e.Name.Length > 0) written.Add(e.FullName);
            zip.ExtractToDirectory(FilesDir, overwriteFiles: true);
        }
        File.WriteAllLines(list, written);
    }

    /// <summary>Names, sizes and times of every file of the pack, and the tool's build: any change makes another.</summary>
    public static string Fingerprint(string packDir)
    {
        var sb = new StringBuilder(typeof(ContentInstall).Assembly.ManifestModule.ModuleVersionId.ToString()).Append('\n');
        foreach (var f in Directory.EnumerateFiles(packDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(f);
            sb.Append(Path.GetRelativePath(packDir, f)).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    public static void EnsureWritable(string dir)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ToolException($"{dir}: cannot be created ({ex.Message})");
        }
    }
}
