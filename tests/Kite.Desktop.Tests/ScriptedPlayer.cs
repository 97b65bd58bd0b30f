using System.Diagnostics;
using System.IO.Compression;

namespace Kite.Desktop.Tests;

/// <summary>
/// The real player on scripts of a pack: the pack is built with the content tool, as an author does, its
/// scripts installed in a fresh data directory, and the player run there as its own process.
/// </summary>
public sealed class ScriptedPlayer : IDisposable
{
    public ScriptedPlayer(string prefix) => _dir = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Dir => _dir;

    readonly string _dir;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    public static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kite.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("Kite.sln not found above the test binaries");
    }

    /// <summary>Packs the pack source with the content tool, as an author does, and unpacks its archives (scripts,
    /// bundles, raw files) where installed content lives (the data directory's files).</summary>
    public void InstallPack(string packSource)
    {
        var output = Path.Combine(_dir, "packed");
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        // Unchecked: the player tests give it broken scripts on purpose.
        Kite("pack", packSource, "--id", "mainapp", output, "--no-check");
        foreach (var archive in Directory.GetFiles(output, "*.zip"))
            ZipFile.ExtractToDirectory(archive, Path.Combine(_dir, "files"), overwriteFiles: true);
    }

    /// <summary>Runs the content tool (`kite`) as its own process; a failure fails the test with its errors.</summary>
    public static void Kite(params string[] args) => Kite(null, args);

    public static void Kite(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var tool = Path.Combine(RepoRoot(), "src", "Kite.Tools", "bin", "Release", "net10.0", "kite.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(tool);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "kite " + string.Join(" ", args) + ": " + err.Result);
    }

    public void InstallScripts(params (string Path, string Text)[] scripts)
    {
        var src = Path.Combine(_dir, "src");
        foreach (var (p, text) in scripts)
        {
            var file = Path.Combine(src, "lua", p);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        InstallPack(src);
    }

    /// <summary>The script host of the player on this data directory, on a clock of 0.05 s a frame.</summary>
    public (int Code, string Out, string Err) Run(params string[] args) => Run(null, args);

    /// <summary>The same, with environment variables of its own (KITE_LUA picks the runtime).</summary>
    public (int Code, string Out, string Err) Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var (code, stdout, stderr) = RunProcess(environment, ["--start", "script-host", "--data-dir", _dir, "--fixed-dt", "0.05", .. args]);
        // Errors and warnings go to standard error; the checks read the whole log in order of lines per stream.
        return (code, stdout + stderr, stderr);
    }

    /// <summary>How the player is started, its arguments still to add: the published native player that
    /// KITE_TEST_PLAYER names (./test publishes it and names it, so that these tests run what ./run starts), else
    /// the one built beside the tests, through dotnet.</summary>
    public static ProcessStartInfo PlayerStart()
    {
        var published = Environment.GetEnvironmentVariable("KITE_TEST_PLAYER");
        if (!string.IsNullOrEmpty(published))
        {
            Assert.True(File.Exists(published), $"KITE_TEST_PLAYER names {published}, which is not there");
            return new ProcessStartInfo(published) { RedirectStandardOutput = true, RedirectStandardError = true };
        }
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Kite.dll"));
        return psi;
    }

    /// <summary>The player as its own process, with these arguments; standard output and error apart.</summary>
    public static (int Code, string Out, string Err) RunProcess(params string[] args) => RunProcess(null, args);

    /// <summary>The same, with environment variables of its own.</summary>
    public static (int Code, string Out, string Err) RunProcess(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = PlayerStart();
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            var tail = string.Join("\n", (stdout.Result + stderr.Result).Split('\n').TakeLast(40));
            throw new TimeoutException("the player did not stop; its last lines:\n" + tail);
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
