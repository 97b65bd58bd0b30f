using LuaFramework;

namespace Kite.Bench.Update;

/// <summary>
/// Checking installed files against their index ("path|md5"): the MD5 of every file compared with its line,
/// against md5sum -c over the same files and digests.
/// </summary>
public sealed class DigestScenario(BenchData data) : IScenario
{
    public string Name => "digest";
    public string OursLabel => "Util.md5file per index line";
    public string PeerLabel => "md5sum -c --quiet";
    public double? Limit => 1.0;
    public string Goal => "no slower than md5sum";
    public long Bytes => data.PackBytes;

    public void Reset() { }

    public void RunOurs()
    {
        var wrong = 0;
        foreach (var line in File.ReadAllText(data.TreeIndex).Split('\n'))
        {
            var bar = line.IndexOf('|');
            if (bar < 0) continue;
            var md5 = line[(bar + 1)..].Trim();
            if (Util.md5file(Path.Combine(data.Tree, line[..bar])) != md5) wrong++;
        }
        if (wrong > 0) throw new InvalidOperationException($"digest: {wrong} files differ from the index");
    }

    public void RunPeer() => Peer.Run(data.Tree, "md5sum", "-c", "--quiet", data.TreeMd5Sums);

    public void Verify() { }
}
