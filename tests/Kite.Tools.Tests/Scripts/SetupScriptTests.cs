using System.Diagnostics;

namespace Kite.Tools.Tests.Scripts;

/// <summary>
/// scripts/setup on machines CI is not: stand-ins for dpkg-query, apt-get, sudo, id and npm first on a PATH that
/// holds nothing else but the few plain tools the script uses, so that the machine's own package state and sudo do
/// not count. The stand-ins write down how they were called. The script runs from a copy in a temporary checkout,
/// so that what it installs with npm lands there.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class SetupScriptTests : IDisposable
{
    readonly TempTree _t = new();

    public void Dispose() => _t.Dispose();

    public static TheoryData<string, string, bool, bool, int> Machines => new()
    {
        // name, what dpkg knows ("package status" lines), root, sudo there, exit code
        { "fresh, as root", "", true, false, 0 },
        { "some installed, as root", "xvfb install ok installed\ncurl install ok installed\nfonts-dejavu-core deinstall ok config-files\nunzip install ok half-configured", true, false, 0 },
        { "some installed, with sudo", "xvfb install ok installed\nlibgl1 install ok installed", false, true, 0 },
        { "fresh, not root, no sudo", "", false, false, 1 },
    };

    [Theory]
    [MemberData(nameof(Machines))]
    public void Exactly_the_missing_packages_are_installed_once(string name, string known, bool root, bool sudo, int exitCode)
    {
        var run = RunSetup(known, root, sudo);
        var queried = run.Queried;
        Assert.Contains("libluajit-5.1-2", queried);
        Assert.Contains("xvfb", queried);
        var installed = known.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Where(l => l.EndsWith(" ok installed", StringComparison.Ordinal)).Select(l => l.Split(' ')[0]).ToHashSet();
        var missing = queried.Where(p => !installed.Contains(p)).ToList();

        Assert.True(run.ExitCode == exitCode, $"{name}: exit {run.ExitCode}\n{run.Output}");
        if (exitCode != 0)
        {
            // One line that says what is missing and what to do, and nothing tried.
            var line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("root or sudo", line);
            Assert.Contains(string.Join(' ', missing), line);
            Assert.DoesNotContain(run.Calls, c => c.StartsWith("apt-get", StringComparison.Ordinal));
            return;
        }
        var prefix = sudo ? "sudo env " : "env ";
        Assert.Equal(
            [prefix + "apt-get update -qq", prefix + "apt-get install -y -qq --no-install-recommends " + string.Join(' ', missing)],
            run.Calls.Where(c => c.Contains("apt-get", StringComparison.Ordinal)));
        Assert.Contains("setup: installing " + string.Join(' ', missing), run.Output);
        // The npm packages the tests start, into the checkout, once.
        Assert.Single(run.Calls, c => c.StartsWith("npm install --prefix " + _t["checkout/build/tools"] + " ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_machine_with_everything_installed_is_left_alone_in_silence()
    {
        var queried = RunSetup("", root: true, sudo: false).Queried;
        var run = RunSetup(string.Join('\n', queried.Select(p => p + " install ok installed")), root: false, sudo: false);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Output);
        Assert.DoesNotContain(run.Calls, c => !c.StartsWith("dpkg-query", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_install_shows_what_apt_get_said_and_what_failed()
    {
        var run = RunSetup("", root: true, sudo: false, aptFails: true);
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("E: Unable to locate package", run.Output);
        Assert.Contains("setup: installing ", run.Output);
        Assert.Contains("failed (apt-get exit 100)", run.Output);
    }

    sealed record SetupRun(int ExitCode, string Output, IReadOnlyList<string> Calls)
    {
        /// <summary>The packages the script asked dpkg-query about.</summary>
        public IReadOnlyList<string> Queried =>
            Calls.First(c => c.StartsWith("dpkg-query", StringComparison.Ordinal)).Split(' ').Skip(1).ToList();
    }

    SetupRun RunSetup(string known, bool root, bool sudo, bool aptFails = false)
    {
        var bin = _t["bin"];
        var calls = _t["calls"];
        File.Delete(calls);
        _t.Write("known", known + "\n");
        Directory.CreateDirectory(bin);
        // The plain tools the script needs, and nothing else of the machine.
        foreach (var tool in new[] { "awk", "tr", "cat", "rm", "mktemp", "dirname", "mkdir" })
        {
            var link = Path.Combine(bin, tool);
            if (!File.Exists(link)) File.CreateSymbolicLink(link, Which(tool));
        }
        StandIn("dpkg-query", $$"""
            asked=()
            for a in "$@"; do case "$a" in -*) ;; *) asked+=("$a") ;; esac; done
            echo "dpkg-query ${asked[*]}" >>"{{calls}}"
            status=0
            for a in "${asked[@]}"; do
              line=$(awk -v p="$a" '$1 == p' "{{_t["known"]}}")
              if [ -n "$line" ]; then echo "$line"; else echo "dpkg-query: no packages found matching $a" >&2; status=1; fi
            done
            exit $status
            """);
        StandIn("apt-get", aptFails
            ? $$"""
              echo "apt-get $*" >>"{{calls}}"
              case "$1" in install) echo "E: Unable to locate package libluajit-5.1-2"; exit 100 ;; esac
              """
            : $$"""echo "apt-get $*" >>"{{calls}}" """);
        StandIn("id", root ? "echo 0" : "echo 1000");
        // npm install --prefix DIR … PACKAGE@VERSION…: each package where npm would put it.
        StandIn("npm", $$"""
            echo "npm $*" >>"{{calls}}"
            prefix=; next=
            for a in "$@"; do
              if [ -n "$next" ]; then prefix=$a; next=; continue; fi
              case "$a" in --prefix) next=1 ;; install|-*) ;; *) mkdir -p "$prefix/node_modules/${a%@*}"; echo '{}' >"$prefix/node_modules/${a%@*}/package.json" ;; esac
            done
            """);
        if (sudo) StandIn("sudo", $$"""printf 'sudo ' >>"{{calls}}"; exec "$@" """);
        else File.Delete(Path.Combine(bin, "sudo"));
        // env is called as sudo's or the script's command: its own line says so.
        StandIn("env", $$"""printf 'env ' >>"{{calls}}"; exec "{{Which("env")}}" "$@" """);

        var psi = new ProcessStartInfo(Which("bash")) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var script in new[] { "setup", "lib.sh" })
        {
            Directory.CreateDirectory(_t["checkout/scripts"]);
            File.Copy(Path.Combine(CheckTests.RepoRoot(), "scripts", script), _t["checkout/scripts/" + script], overwrite: true);
        }
        psi.ArgumentList.Add(_t["checkout/scripts/setup"]);
        psi.Environment["PATH"] = bin;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(30_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("scripts/setup did not end");
        }
        var calledLines = File.Exists(calls) ? File.ReadAllLines(calls) : [];
        return new SetupRun(p.ExitCode, output + err.GetAwaiter().GetResult(), calledLines);
    }

    void StandIn(string name, string body)
    {
        var path = Path.Combine(_t["bin"], name);
        File.Delete(path);
        File.WriteAllText(path, $"#!{Which("bash")}\n{body}\n");
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    static string Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':')
        .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists)
        ?? throw new FileNotFoundException($"{tool} is not on PATH");
}
