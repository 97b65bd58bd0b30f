using System.Reflection;
using Kite.Engine.Assets;
using Kite.Engine.Logging;
using Kite.Tools.Building;
using Kite.Tools.Checking;
using Kite.Tools.Cli;
using Kite.Tools.Inspecting;
using Kite.Tools.Packing;
using Kite.Tools.Publishing;
using Kite.Serving;
using Kite.Tools.Running;

namespace Kite.Tools;

public static class Program
{
    const string Usage = """
        usage: kite <command> ...
          kite bundle SRC OUT                 build every bundle folder under SRC into OUT (plus folder manifests)
          kite pack SRC --id ID OUT [--no-check]
                                              build a pack (lua/, bundles/, raw/ of SRC): three archives and ID.txt;
                                              refused when kite check finds problems, unless --no-check
          kite publish PACKS --platform android|ios --tree production|test --version N OUT [--sign KEY]
                                              write the content-server tree for the packs in PACKS; with
                                              --sign, an Ed25519 signature ID.txt.sig beside each index
          kite publish PACKS --platform P --tree T --version N --to s3://BUCKET/PREFIX [--endpoint URL]
                       [--sign KEY] [--prune] [--dry-run]
                                              the same tree into a bucket, only what changed, indexes last (the
                                              main app's the very last); --prune then removes what the release
                                              no longer holds; --dry-run prints the plan and changes nothing
          kite keygen OUT                     a signing key pair: OUT (private, for --sign) and OUT.pub
                                              (the public key, config.json's indexPublicKey)
          kite encode DIR [--key N]           encode the pack archives in DIR for the iOS build (key 0-255, default 107)
          kite serve DIR [--port P]           serve DIR on 127.0.0.1 (default port 8080) until stopped
          kite inspect FILE                   describe a bundle, archive, index or digest file
          kite sample-art OUT [--set SET]     draw the sample pack's pictures into OUT (SET: home, home_update, ch_001, ch_002, ch_003)
          kite new ID DIR                     a new pack folder (mainapp, or ch_ and three digits) that runs at once
          kite check DIR                      check a pack or a folder of packs: Lua syntax, component types,
                                              asset and bundle references (kite pack runs it too)
          kite run DIR [--watch] [--id ID] [--data-dir D] [player options]
                                              pack DIR (a pack or a folder of packs), install it into a data
                                              directory of its own and start the player's script host on it;
                                              --watch rebuilds a changed pack and restarts the scripts
          kite docs [OUT]                     write the Lua API reference (default docs/lua-api.md)
          kite --version                      print the version
        exit codes: 0 done, 1 failed, 2 wrong usage (kite run: the player's); a publish to a bucket that
          failed: 3 devices still see the earlier release, 4 some packs are new and the rest as before,
          5 the new release is up but files of the earlier one could not be removed
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0) { stderr.WriteLine(Usage); return 2; }
        if (args[0] is "help" or "--help" or "-h") { stdout.WriteLine(Usage); return 0; }
        if (args[0] is "--version" or "version") { stdout.WriteLine("kite " + ToolVersion()); return 0; }
        try
        {
            var rest = args[1..];
            switch (args[0])
            {
                case "bundle": return Bundle(new Arguments(rest, []));
                case "pack": return Pack(new Arguments(rest, ["no-check"]));
                case "publish": return Publish(new Arguments(rest, ["prune", "dry-run"]), stdout);
                case "keygen": return Publishing.SigningKey.Command(new Arguments(rest, []), stdout);
                case "serve": return Serve(new Arguments(rest, []));
                case "encode": return Encoders.PackEncoder.Command(new Arguments(rest, []));
                case "inspect": return Inspect(new Arguments(rest, []), stdout);
                case "sample-art": return DrawSampleArt(new Arguments(rest, []));
                case "check": return CheckCommand.Run(new Arguments(rest, []), stdout);
                case "run": return RunCommand.Run(rest);
                case "new": return Scaffolding.NewPack.Command(new Arguments(rest, []), stdout);
                case "docs": return Docs.ApiReference.Command(new Arguments(rest, []), stdout);
                default: throw new UsageException($"unknown command '{args[0]}'");
            }
        }
        catch (UsageException ex)
        {
            stderr.WriteLine($"kite: {ex.Message}");
            stderr.WriteLine(Usage);
            return 2;
        }
        catch (Publishing.Bucket.BucketPublishException ex)
        {
            stderr.WriteLine($"kite: error: {ex.Message}");
            return ex.ExitCode;
        }
        catch (ToolException ex)
        {
            stderr.WriteLine($"kite: error: {ex.Message}");
            return 1;
        }
        catch (BundleException ex)
        {
            stderr.WriteLine($"kite: error: {ex.Message}");
            return 1;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"kite: error: {ex.Message}");
            return 1;
        }
        catch (Exception ex)
        {
            // A fault of the tool itself: still one line and a failing exit code, not a crash dump.
            stderr.WriteLine($"kite: internal error ({ex.GetType().Name}): {ex.Message}");
            return 1;
        }
    }

    static string ToolVersion() =>
        typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    static int Bundle(Arguments a)
    {
        a.CheckAllUsed(2);
        var (src, outDir) = (a.Positional[0], a.Positional[1]);
        var files = BundleBuilder.BuildTree(src);
        foreach (var (path, data) in files) AtomicFile.Write(Path.Combine(outDir, path), data, flushToDisk: false);
        Log.Info($"kite bundle: {files.Count} files written to {outDir}");
        return 0;
    }

    static int Pack(Arguments a)
    {
        var id = a.RequiredOption("id");
        var check = !a.Flag("no-check");
        a.CheckAllUsed(2);
        PackBuilder.Build(a.Positional[0], id, a.Positional[1], check);
        return 0;
    }

    static int Publish(Arguments a, TextWriter stdout)
    {
        var platform = a.RequiredOption("platform");
        var tree = a.RequiredOption("tree");
        var version = a.IntOption("version", 0, 1, int.MaxValue);
        if (version == 0) throw new UsageException("option --version is required");
        var sign = a.Option("sign");
        var to = a.Option("to");
        if (to is null)
        {
            a.CheckAllUsed(2);
            var key = sign is null ? null : Publishing.SigningKey.Read(sign);
            var root = Publisher.Publish(a.Positional[0], platform, tree, version, a.Positional[1], key);
            Log.Info($"kite publish: {root}");
            return 0;
        }
        var address = Publishing.Bucket.BucketAddress.Parse(to);
        var endpoint = a.Option("endpoint");
        var (prune, dryRun) = (a.Flag("prune"), a.Flag("dry-run"));
        a.CheckAllUsed(1);
        var signingKey = sign is null ? null : Publishing.SigningKey.Read(sign);
        var staging = Directory.CreateTempSubdirectory("kite-publish-").FullName;
        try
        {
            var root = Publisher.Publish(a.Positional[0], platform, tree, version, staging, signingKey);
            using var client = Publishing.Bucket.BucketClient.Create(endpoint);
            var publisher = new Publishing.Bucket.BucketPublisher(client, endpoint ?? "aws", ToolCache.Folder("publish"), stdout);
            publisher.Publish(root, address, Publisher.RootOf(platform, tree, version), prune, dryRun);
            if (!dryRun) Log.Info($"kite publish: {address}{Publisher.RootOf(platform, tree, version)}");
            return 0;
        }
        finally { Directory.Delete(staging, recursive: true); }
    }

    static int Serve(Arguments a)
    {
        var port = a.IntOption("port", 8080, 0, 65535);
        a.CheckAllUsed(1);
        if (!Directory.Exists(a.Positional[0])) throw new ToolException($"{a.Positional[0]}: no such folder");
        var server = ContentServer.StartAsync(a.Positional[0], port).GetAwaiter().GetResult();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; server.DisposeAsync().AsTask().GetAwaiter().GetResult(); };
        server.WaitForShutdownAsync().GetAwaiter().GetResult();
        return 0;
    }

    static int Inspect(Arguments a, TextWriter stdout)
    {
        a.CheckAllUsed(1);
        stdout.Write(Inspector.Describe(a.Positional[0]));
        return 0;
    }

    static int DrawSampleArt(Arguments a)
    {
        var set = a.Option("set");
        a.CheckAllUsed(1);
        var art = set is null ? SampleArt.Draw() : Building.Art.GameArt.Draw(set);
        foreach (var (name, png) in art) AtomicFile.Write(Path.Combine(a.Positional[0], name), png, flushToDisk: false);
        return 0;
    }
}
