using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Kite.TestSupport;

/// <summary>
/// A real S3-compatible store (the npm package scripts/setup installs into build/tools) on a free loopback port,
/// with its request log: which objects and parts it stored, in order.
/// </summary>
public sealed partial class S3Store : IDisposable
{
    public const string Bucket = "releases", AccessKey = "S3RVER", SecretKey = "S3RVER";

    readonly string _dataDir;
    readonly List<string> _log = [];
    Process? _process;

    public S3Store(string dataDir, int port = 0)
    {
        _dataDir = dataDir;
        Directory.CreateDirectory(dataDir);
        Start(port);
    }

    public int Port { get; private set; }
    public string Endpoint => $"http://127.0.0.1:{Port}";

    /// <summary>Keys stored (whole or completed from parts) and "part N" lines, in the order the store did them.</summary>
    public List<string> Log { get { lock (_log) return [.. _log]; } }

    public void ClearLog() { lock (_log) _log.Clear(); }

    /// <summary>What a client of the store's standard credential chain needs in its environment to be let in.</summary>
    public IReadOnlyDictionary<string, string> CredentialEnvironment => new Dictionary<string, string>
    {
        ["AWS_ACCESS_KEY_ID"] = AccessKey, ["AWS_SECRET_ACCESS_KEY"] = SecretKey, ["AWS_REGION"] = "us-east-1",
    };

    static string Script()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Kite.sln"))) dir = dir.Parent;
        if (dir is null) throw new DirectoryNotFoundException("Kite.sln not found above the test binaries");
        var path = Path.Combine(dir.FullName, "build", "tools", "node_modules", "s3rver", "bin", "s3rver.js");
        if (!File.Exists(path)) throw new FileNotFoundException($"{path}: missing; scripts/setup installs it");
        return path;
    }

    void Start(int port)
    {
        var info = new ProcessStartInfo("node")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            Environment = { ["NO_COLOR"] = "1", ["FORCE_COLOR"] = "0" },
        };
        foreach (var a in new[] { Script(), "-d", _dataDir, "-a", "127.0.0.1", "-p", port.ToString(), "--configure-bucket", Bucket })
            info.ArgumentList.Add(a);
        var listening = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) { listening.TrySetException(new IOException("the store ended before it listened")); return; }
            if (ListeningLine().Match(e.Data) is { Success: true } m) listening.TrySetResult(int.Parse(m.Groups[1].Value));
            else if (StoredLine().Match(e.Data) is { Success: true } s) Add(s.Groups[1].Value);
            else if (PartLine().Match(e.Data) is { Success: true } p) Add("part " + p.Groups[1].Value);
        };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        if (!listening.Task.Wait(TimeSpan.FromSeconds(20))) throw new TimeoutException("the store did not start listening within 20 s");
        Port = listening.Task.Result;
    }

    void Add(string line) { lock (_log) _log.Add(line); }

    /// <summary>Ends the store at once, as a cut connection would look to a client in the middle of a request.</summary>
    public void Kill()
    {
        if (_process is null) return;
        try { _process.Kill(entireProcessTree: true); _process.WaitForExit(5000); } catch (InvalidOperationException) { }
        _process.Dispose();
        _process = null;
    }

    /// <summary>Starts the store again on the same port and data.</summary>
    public void Restart() { Kill(); Start(Port); }

    public void Dispose() => Kill();

    [GeneratedRegex(@"listening on [^:]+:(\d+)")] private static partial Regex ListeningLine();
    [GeneratedRegex("Stored object \"([^\"]+)\" in bucket")] private static partial Regex StoredLine();
    [GeneratedRegex(@"Stored part (\d+) of")] private static partial Regex PartLine();
}
