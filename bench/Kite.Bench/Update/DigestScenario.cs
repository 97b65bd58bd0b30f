using Kite.Host.Update;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Bench.Update;

/// <summary>
/// Checking installed files against their index ("path|md5"): the MD5 of every file compared with its line,
/// against md5sum -c over the same files and digests. Two of our paths do this: the updater's check of
/// unpacked and kept files, and <c>Util.md5file</c>, which scripts call.
/// </summary>
public sealed class DigestScenario(BenchData data, bool updater) : IScenario
{
    public string Name => updater ? "digest" : "md5file";
    public string OursLabel => updater ? "updater's check (FileIndex + FileWrites.Md5Of)" : "Util.md5file per index line";
    public string PeerLabel => "md5sum -c --quiet";
    public double? Limit => 1.0;
    public string Goal => "no slower than md5sum";
    public long Bytes => data.PackBytes;

    public void Reset() { }

    public void RunOurs()
    {
        var wrong = 0;
        foreach (var (path, md5) in FileIndex.ReadLocal(data.TreeIndex))
        {
            var file = Path.Combine(data.Tree, path);
            var actual = updater ? FileWrites.Md5Of(file) : Util.md5file(file);
            if (actual != md5) wrong++;
        }
        if (wrong > 0) throw new InvalidOperationException($"{Name}: {wrong} files differ from the index");
    }

    public void RunPeer() => Peer.Run(data.Tree, "md5sum", "-c", "--quiet", data.TreeMd5Sums);

    public void Verify() { }
}
