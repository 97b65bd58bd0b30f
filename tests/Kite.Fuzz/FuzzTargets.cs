/*
 * Lists the parsers to fuzz, each with valid inputs to start from and the exception types it may
 * throw. All puts the list together and FuzzRunner works through it: seeds first, then mutations
 * of them, each handed to the target's action as raw bytes. Most of the code builds the seeds, so
 * that mutations start from input that reaches deep into a parser. Some actions go further than
 * one parse call, such as unpacking an archive to disk or playing a skeleton that was read.
 * Targets that need files share the scratch directory, which relies on inputs running one at a
 * time.
 */
using System.Text;
using System.Text.Json;
using System.Xml;
using Kite.Engine.Assets;
using Kite.Engine.Templates;
using Kite.Host.Resources;
using Kite.Host.Shell;
using Kite.Host.Update;
using Kite.Tools.Cli;
using Kite.Tools.Inspecting;
using static Kite.Fuzz.Mutator;

namespace Kite.Fuzz;

/// <summary>One public parser, good inputs to start from, and the failures it documents (anything else is a crash).</summary>
public sealed record FuzzTarget(string Name, IReadOnlyList<byte[]> Seeds, Action<byte[]> Run, params Type[] Expected);

public static class FuzzTargets
{
    /// <summary>
    /// Used twice: as the seed of the template target and as a file inside the bundle seed, like
    /// the scene below.
    /// </summary>
    const string Template = """{"name":"Panel","active":true,"position":[1,2,0],"components":[{"type":"Kite.Engine.UI.Text","enabled":true,"fields":{"text":"你好","fontSize":24,"color":[1,0,0,1]}}],"children":[{"name":"Child","tag":"t"}]}""";
    const string Scene = """{"name":"Main","objects":[{"name":"Camera","components":[{"type":"Kite.Engine.Rendering.Camera","fields":{"orthographicSize":5}}]},{"name":"Root","children":[{"name":"Leaf"}]}]}""";
    /// <summary>
    /// The panel depends on the second bundle, which is listed with no dependencies, so both a
    /// filled and an empty list are covered.
    /// </summary>
    const string Manifest = """{"bundles":{"mainapp/panel.unity3d":{"dependencies":["mainapp/comm.unity3d"]},"mainapp/comm.unity3d":{"dependencies":[]}}}""";

    /// <summary>
    /// Builds a small valid bundle in memory, with one row for each asset kind that ReadBundle
    /// parses further and two that it does not.
    /// </summary>
    static byte[] Bundle()
    {
        // Clone detaches the element from its JsonDocument, so the rows can keep it after the
        // document is out of reach.
        JsonElement Meta(string json) => JsonDocument.Parse(json).RootElement.Clone();
        var rows = new List<BundleTableRow>
        {
            new("hello", AssetKinds.Text, "assets/hello.txt", Meta("{}")),
            new("Panel", AssetKinds.Template, "assets/panel.json", Meta("{}")),
            new("Main", AssetKinds.Scene, "assets/main.json", Meta("{}")),
            new("AssetBundleManifest", AssetKinds.Manifest, "assets/manifest.json", Meta("{}")),
            new("star", AssetKinds.Sprite, null, Meta("""{"texture":"logo","rect":[0,0,8,8],"pivot":[0.5,0]}""")),
        };
        // The keys must equal the paths in the rows above, and the table is written from those
        // same rows, so the seed agrees with itself. The sprite row has no path and so no file
        // here.
        var files = new Dictionary<string, byte[]>
        {
            ["assets/hello.txt"] = Text("hello 世界"),
            ["assets/panel.json"] = Text(Template),
            ["assets/main.json"] = Text(Scene),
            ["assets/manifest.json"] = Text(Manifest),
            [BundleFormat.TableEntry] = new BundleTable("mainapp/panel.unity3d", rows).ToJsonBytes(),
        };
        return DeterministicZip.Write(files);
    }

    /// <summary>
    /// A pack holding a whole bundle, a loose file and an index text, so mutations can hit the
    /// outer archive as well as the one nested in it.
    /// </summary>
    static byte[] Archive() => DeterministicZip.Write(new Dictionary<string, byte[]>
    {
        ["lua/lua_comm.unity3d"] = Bundle(),
        ["mainapp/raw/a.txt"] = Text("a"),
        ["mainapp.txt"] = Text("lua/lua_comm.unity3d|0cc175b9c0f1b6a831c399e269772661\n"),
    });

    /// <summary>
    /// Reads the bundle and then parses what is inside, so a bundle whose table survives mutation
    /// still exercises the template, scene and manifest parsers.
    /// </summary>
    static void ReadBundle(byte[] data)
    {
        var bundle = AssetBundle.Read(data, "fuzz.unity3d");
        foreach (var e in bundle.Entries)
        {
            // An entry without a file, like the sprite in the seed, has no bytes to ask for.
            if (!e.HasFile) continue;
            // Read for each entry that has a file, even for kinds the switch passes over, so that
            // fetching the data is exercised too.
            var bytes = e.Bytes;
            switch (e.Kind)
            {
                case AssetKinds.Template: ObjectTemplate.FromJson(bytes.Span, e.Name, e.DisplayName); break;
                case AssetKinds.Scene: SceneAsset.FromJson(bytes.Span, e.Name, e.DisplayName); break;
                case AssetKinds.Manifest: AssetBundleManifest.Parse(bytes.Span, e.DisplayName); break;
            }
        }
    }

    /// <summary>
    /// These are exactly the names Archive writes, compared with case. Keep the two in step, or the
    /// seed no longer matches its own rules.
    /// </summary>
    static readonly ArchiveRules Listed = new(new HashSet<string>(StringComparer.Ordinal) { "lua/lua_comm.unity3d", "mainapp/raw/a.txt", "mainapp.txt" }, 1024 * 1024);

    /// <summary>
    /// Extracts the same input twice, first without rules and then with the listed names, so both
    /// ways through the extraction see it.
    /// </summary>
    static void Unpack(byte[] data, string scratch)
    {
        // Extract takes a path, so the input goes through a file that the next input overwrites.
        var archive = Path.Combine(scratch, "fuzz.zip");
        File.WriteAllBytes(archive, data);
        foreach (var rules in new[] { null, Listed })
        {
            var target = Path.Combine(scratch, "unpacked");
            // Each pass starts with an empty directory; files left by the pass or input before
            // would otherwise change the result and make a finding hard to repeat.
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
            Directory.CreateDirectory(target);
            // Only the refusals that the archive target documents are caught; another exception
            // type leaves at once and is reported as a crash.
            try { PackArchive.Extract(archive, target, rules); }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                // A refusal in the first pass is dropped so that the second still runs. In the
                // second it is rethrown, and the runner accepts it as an expected type.
                if (rules is not null) throw;
            }
        }
    }

    /// <summary>
    /// Invalid UTF-8 becomes replacement characters instead of an exception, so mutated bytes still
    /// reach the text parsers.
    /// </summary>
    static string Decode(byte[] data) => Encoding.UTF8.GetString(data);

    /// <summary>
    /// The form that keeps its values in attributes and names its picture as a file, in contrast to
    /// the key and value list built below.
    /// </summary>
    const string ParticlesXml = """<?xml version="1.0"?><particleEmitterConfig><texture name="spark.png"/><sourcePositionVariance x="7" y="0"/><speed value="120"/><angle value="90"/><angleVariance value="30"/><gravity x="0" y="-200"/><startColor red="1" green="0.8" blue="0.2" alpha="1"/><finishColorVariance red="0.1" green="0.1" blue="0.1" alpha="0"/><maxParticles value="80"/><particleLifeSpan value="1.2"/><duration value="-1"/><emitterType value="0"/><blendFuncSource value="770"/><blendFuncDestination value="1"/></particleEmitterConfig>""";

    /// <summary>A property-list description carrying its picture (a 2 x 2 PNG, gzip-compressed, base64).</summary>
    static string ParticlesPlist()
    {
        var picture = new Kite.Engine.Graphics.PixelImage(2, 2);
        picture.Fill(new Kite.Engine.Mathematics.Color(1, 1, 1, 1));
        var zipped = new MemoryStream();
        // Closing the gzip stream writes its last block and trailer, so it has to end before
        // ToArray reads the result; otherwise the picture in the seed would be cut short.
        using (var gz = new System.IO.Compression.GZipStream(zipped, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true))
            gz.Write(Kite.Engine.Graphics.PngEncoder.Encode(picture));
        return $"""<?xml version="1.0" encoding="UTF-8"?><!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd"><plist version="1.0"><dict><key>emitterType</key><real>1</real><key>maxRadius</key><real>120</real><key>rotatePerSecond</key><real>90</real><key>maxParticles</key><integer>50</integer><key>particleLifespan</key><real>2</real><key>startColorAlpha</key><real>1</real><key>textureFileName</key><string>p.png</string><key>textureImageData</key><string>{Convert.ToBase64String(zipped.ToArray())}</string></dict></plist>""";
    }

    /// <summary>
    /// Built once, on first use. All already asks for it when it makes the seeds, so the work is
    /// done before an input is run against the time limit.
    /// </summary>
    static readonly Lazy<IReadOnlyDictionary<string, byte[]>> s_chick = new(() =>
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        Kite.Tools.Building.Art.MascotArt.AddTo(files, "chick", Kite.Engine.Mathematics.Color.White);
        return files;
    });

    /// <summary>A skeleton that reads is also played: every animation, stepped and drawn, so that the pose, the
    /// player and the mesh builder meet hostile numbers too.</summary>
    static void PlaySkeleton(byte[] data)
    {
        var skeleton = Kite.Engine.Bones2D.SkeletonReader.Read(data, "fuzz_ske.json");
        // The atlas is the valid one in each run, so what goes wrong here comes from the skeleton
        // data.
        var atlas = Kite.Engine.Bones2D.TextureFrames.Read(s_chick.Value["chick_tex.json"], "chick_tex.json");
        var mesh = new Kite.Engine.Bones2D.ArmatureMesh();
        foreach (var armature in skeleton.Armatures)
        {
            // One instance plays all animations of its armature, so each fade after the first
            // starts from the state the last one left.
            var instance = new Kite.Engine.Bones2D.ArmatureInstance(skeleton, armature, atlas);
            foreach (var animation in armature.Animations)
            {
                instance.Player.FadeIn(animation.Name, 0.1f);
                // The steps cover no time at all, a moment inside the 0.1 fade, and two long jumps
                // past it, adding up to 3.516.
                foreach (var dt in new[] { 0f, 0.016f, 0.5f, 3f })
                {
                    instance.Advance(dt);
                    mesh.Build(instance, System.Numerics.Matrix3x2.Identity, Kite.Engine.Mathematics.Color.White);
                }
            }
        }
    }

    /// <summary>Every target; <paramref name="scratch"/> holds the files the inspector reads.</summary>
    public static List<FuzzTarget> All(string scratch)
    {
        Directory.CreateDirectory(scratch);
        // One path for all inputs of the inspect target; each input replaces the file before it is
        // read.
        var inspected = Path.Combine(scratch, "inspected.bin");
        // Names must differ, because the runner keys its counts and inputs by name and puts the
        // name into the report files. The types after an action are the failures that are
        // accepted; a target without them, such as digest, must not throw at all.
        return
        [
            new("bundle", [Bundle()], ReadBundle, typeof(BundleException)),
            // The host's own unpacking, as first-run extraction (no rules) and a downloaded pack (its index's rules) use it.
            new("archive", [Archive()], d => Unpack(d, scratch), typeof(IOException), typeof(InvalidDataException), typeof(UnauthorizedAccessException)),
            new("tool-archive", [Archive()], d => { using var ms = new MemoryStream(d); DeterministicZip.ReadAll(ms, "fuzz.zip"); }, typeof(BundleException)),
            new("index", [Text("lua/lua_comm.unity3d|0cc175b9c0f1b6a831c399e269772661\nmainapp/raw/a.txt|92eb5ffee6ae2fec3ad71c777531578f\n")], d =>
            {
                // Both index parsers get the same text. If the first refuses it, the second is not
                // reached for that input.
                var text = Decode(d);
                PackIndex.Parse(text, "fuzz.txt");
                FileIndex.ParseRemote(text, scratch, "mainapp", out _);
            }, typeof(BundleException)),
            new("digest", [Text("0cc175b9c0f1b6a831c399e269772661|6215"), Text("0cc175b9c0f1b6a831c399e269772661|0")], d => PackIndex.TryParseDigest(Decode(d), out _, out _)),
            new("template", [Text(Template)], d => ObjectTemplate.FromJson(d, "Panel", "fuzz.json"), typeof(BundleException)),
            new("scene", [Text(Scene)], d => SceneAsset.FromJson(d, "Main", "fuzz.json"), typeof(BundleException)),
            new("config.json", [Text("""{"wrapVersion": 3, "resVersion": 7, "prelaunch": false, "testLocalUrl": true, "iosLocalPro": "ch_001", "androidLocalPro": "ch_001,ch_002", "luaMemoryLimitMB": 256}""")],
                d => Config.Parse(Decode(d)), typeof(JsonException), typeof(FormatException)),
            new("atlas", [Text("""<?xml version="1.0" encoding="UTF-8"?><TextureAtlas imagePath="a.png"><SubTexture name="a/b" x="0" y="0" width="4" height="4"/><SubTexture name="c" x="4.5" y="0" width="2" height="8"/></TextureAtlas>""")],
                d => ResManager.ParseAtlas(Decode(d), 64), typeof(XmlException), typeof(FormatException), typeof(ArgumentException)),
            new("skeleton", [s_chick.Value["chick_ske.json"]], PlaySkeleton, typeof(Kite.Engine.Bones2D.BonesFormatException)),
            new("bones-atlas", [s_chick.Value["chick_tex.json"]], d => Kite.Engine.Bones2D.TextureFrames.Read(d, "fuzz_tex.json"),
                typeof(Kite.Engine.Bones2D.BonesFormatException)),
            new("remote-config", [Text("""{"urls":[{"url":"http://a.example/cdn","slash":"/","suffix":""}],"test_urls":[{"url":"http://t.example"}]}"""), Text("null")],
                d => RemoteConfig.Parse(Decode(d)), typeof(JsonException)),
            new("particles", [Text(ParticlesXml), Text(ParticlesPlist())],
                d => Kite.Host.Particles.ParticleFileReader.ReadSettings(d, "fuzz.pex", out _), typeof(Kite.Host.Particles.ParticleFileException)),
            new("inspect", [Bundle(), Archive(), Text("a.txt|0cc175b9c0f1b6a831c399e269772661\n"), Text("0cc175b9c0f1b6a831c399e269772661|1")], d =>
            {
                // The inspector is given a path and no hint of the content, so the seeds offer a
                // bundle, an archive, an index and a digest line.
                File.WriteAllBytes(inspected, d);
                Inspector.Describe(inspected);
            }, typeof(ToolException)),
        ];
    }
}
