using System.Diagnostics;
using System.Text.RegularExpressions;
using Amazon.Runtime;
using Amazon.S3;

namespace Kite.Tools.Tests.Bucket;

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

    public AmazonS3Client Client(string accessKey = AccessKey, string secretKey = SecretKey) => new(
        new BasicAWSCredentials(accessKey, secretKey),
        new AmazonS3Config
        {
            ServiceURL = Endpoint, ForcePathStyle = true, AuthenticationRegion = "us-east-1", MaxErrorRetry = 0,
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
        });

    static string Script()
    {
        var path = Path.Combine(CheckTests.RepoRoot(), "build", "tools", "node_modules", "s3rver", "bin", "s3rver.js");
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
