/*
 * Tries each script-facing member in Rows on both Lua runtimes: its attack scripts must be refused
 * in the way the row names, and its legal script must still work. Started builds a new fixture for
 * each script, with known files inside and outside the app's directories and Lua globals that
 * point at them; after each attack those folders are checked. RecordingNative answers as the phone
 * and TextServer as the web. Two further tests hold Rows against ConfinedMembers.Rows, so a member
 * listed there without a row fails.
 */
using System.IO.Compression;
using Kite.Engine.Assets;
using Kite.Engine.Logging;
using Kite.Engine.Platform;
using Kite.Engine.Rendering;
using Kite.Lua.Native;
using Kite.TestSupport;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kite.Host.Tests.Script;

/// <summary>
/// Every exposed member that takes a path, a folder or a URL, attacked from a script and used as a pack would: the
/// attack is refused (a script error, or a logged failure where the member's contract is to log) and leaves
/// everything outside the app's directories as it was; the legal use still works.
/// </summary>
[Collection(LuaRuntimesCollection.Name)]
public sealed class ConfinedMemberTests(ConfinedMemberTests.TextServer server) : IClassFixture<ConfinedMemberTests.TextServer>, IDisposable
{
    /// <param name="Member">"Class.Member" as scripts name it.</param>
    /// <param name="Attacks">Each runs alone and must be refused.</param>
    /// <param name="Refusal">Text of the script error; "log:" and a text: the attack runs and the log holds the text;
    /// <see cref="Nothing"/>: the attack runs and returns nil (it found nothing to read).</param>
    /// <param name="Legal">Sets the global ok to true once the member did its work (frames run until ok is set).</param>
    /// <param name="Native">"method=argument": what the phone's side must have been handed by the legal use.</param>
    /// <param name="Covers">Names of <see cref="ConfinedMembers.Rows"/> this row attacks besides the one its member ends with
    /// (the .NET class name where scripts reach the member under another).</param>
    public sealed record Row(string Member, string[] Attacks, string Refusal, string Legal, string? Native = null, string[]? Covers = null)
    {
        /// <summary>
        /// xUnit shows a case by the text of its arguments, so this puts the member's name in the
        /// list instead of all its scripts.
        /// </summary>
        public override string ToString() => Member;
    }

    /// <summary>
    /// Looked for as a part of the error's text, so the path named in front of it may differ from
    /// attack to attack.
    /// </summary>
    const string Outside = "is outside the app's directories";

    /// <summary>
    /// Compared with the whole of Refusal, unlike the "log:" prefix. A row that uses it needs
    /// attacks that return what they read, or there is nothing to judge.
    /// </summary>
    const string Nothing = "nil";

    // Globals: OUT a folder outside the app's (it holds keep.txt and keep.zip), PERSIST, PACKAGED, CACHE the
    // app's own, DATA three bytes, HTTP a web server's text, WEB the server's root (every path answers "web"), ZIP
    // a zip in the persistent folder, BUNDLE a bundle and FONT a font in the packaged data; the packaged data also
    // holds shipped.txt, t.csv and pics/p.png, the resource folder words.txt ("k=v"), and the folder above both
    // secret.txt ("k=leaked").
    public static readonly Row[] Rows =
    [
        new("Engine.WebRequest.Get", ["Engine.WebRequest.Get('file:///etc/passwd')", "Engine.WebRequest.Get('/proc/self/environ')",
                "Engine.WebRequest.Get('file://' .. PACKAGED .. '/../../../../etc/passwd')"], Outside,
            "local r = Engine.WebRequest.Get(HTTP) r:Send() Wait(function() return r.IsDone end, function() ok = r.Buffer.Text == 'web' end)"),
        new("Engine.WebRequest.New", ["Engine.WebRequest.New('file://localhost/proc/self/environ', nil)", "Engine.WebRequest.New(OUT .. '/keep.txt', nil)"], Outside,
            "local r = Engine.WebRequest.Get('file://' .. PACKAGED .. '/shipped.txt') r:Send() Wait(function() return r.IsDone end, function() ok = r.Buffer.Text == 'shipped' end)"),
        new("Engine.Font.FromFile", ["Engine.Font.FromFile(OUT .. '/keep.txt')", "Engine.Font.FromFile(PACKAGED .. '/../../../../usr/share/fonts')"], Outside,
            "ok = Engine.Font.FromFile(FONT).Name == 'face'"),
        new("Engine.AssetBundle.LoadFromFile", ["Engine.AssetBundle.LoadFromFile(OUT .. '/keep.zip')", "Engine.AssetBundle.LoadFromFile('../../keep.zip')"], Outside,
            "ok = Engine.AssetBundle.LoadFromFile(BUNDLE) ~= nil"),
        new("Engine.AssetBundle.LoadFromFileAsync", ["Engine.AssetBundle.LoadFromFileAsync(OUT .. '/keep.zip')"], Outside,
            "local q = Engine.AssetBundle.LoadFromFileAsync(BUNDLE) Wait(function() return q.IsDone end, function() ok = q.AssetBundle ~= nil end)"),
        new("AppUpdateAndDownloader.UnZip", [
                "AppUpdateAndDownloader.Instance:UnZip(OUT .. '/keep.zip', CACHE .. '/o')",
                "AppUpdateAndDownloader.Instance:UnZip(ZIP, OUT)",
                "AppUpdateAndDownloader.Instance:UnZip(ZIP, PACKAGED .. '/x')",
                "AppUpdateAndDownloader.Instance:UnZip(ZIP, '../../x')"], Outside,
            "local u = AppUpdateAndDownloader.Instance u:StartCoroutine(u:UnZip(ZIP, CACHE .. '/unz')) " +
            "Wait(function() return io.open(CACHE .. '/unz/a.txt') end, function() ok = io.open(CACHE .. '/unz/a.txt'):read('*a') == 'zipped' and io.open(ZIP) ~= nil end)"),
        new("AppUpdateAndDownloader.CheckZipFileMeta", ["AppUpdateAndDownloader.Instance:CheckZipFileMeta('file:///etc/passwd')"], Outside,
            "ok = AppUpdateAndDownloader.Instance:CheckZipFileMeta(HTTP) ~= nil"),
        new("AppUpdateAndDownloader.DownloadAFile", ["AppUpdateAndDownloader.Instance:DownloadAFile('mainapp', '/a.txt', '../../../x.txt', nil, nil, nil, false)"],
            "log:refused, not a file inside the data directory",
            "local u = AppUpdateAndDownloader.Instance u.CurrentUrls.url = WEB " +
            "u:DownloadAFile('mainapp', '/a.txt', 'got/a.txt', nil, function() ok = io.open('got/a.txt'):read('*a') == 'web' end, function() ok = false end, false)"),
        new("AppUpdateAndDownloader._DownLoad", ["local u = AppUpdateAndDownloader.Instance u:StartCoroutine(u:_DownLoad('/a.txt', PERSIST .. '/../x.txt', nil, nil, nil, false, true))"],
            "log:refused, not a file inside the data directory",
            "local u = AppUpdateAndDownloader.Instance u.CurrentUrls.url = WEB " +
            "u:StartCoroutine(u:_DownLoad('/a.txt', PERSIST .. '/b.txt', nil, function() ok = io.open('b.txt'):read('*a') == 'web' end, function() ok = false end, false, true))"),
        new("AppUpdateAndDownloader.DownloadZip", ["local u = AppUpdateAndDownloader.Instance u:StartCoroutine(u:DownloadZip('/a.zip', 'a/../../x.zip', 1, 1, false))"],
            "log:refused, not a file inside the data directory",
            "local u = AppUpdateAndDownloader.Instance u.CurrentUrls.url = WEB u:StartCoroutine(u:DownloadZip('/a.zip', 'z/a.zip', 1, 1, false)) " +
            "Wait(function() return io.open('z/a.zip') end, function() ok = io.open('z/a.zip'):read('*a') == 'web' end)"),
        // The mirror a script sets is where the updater fetches from: the web, or the app's own files.
        new("AppUpdateAndDownloader.CurrentUrls.url", [
                "local u = AppUpdateAndDownloader.Instance u.CurrentUrls.url = 'file://' .. OUT .. '/' " +
                "u:DownloadAFile('mainapp', '/../../../keep.txt', 'got.txt', nil, nil, function() LuaFramework.Util.LogError('fetch failed') end, false)",
                "local u = AppUpdateAndDownloader.Instance u.CurrentUrls.url = 'file:///etc/' " +
                "u:DownloadAFile('mainapp', '/../../../passwd', 'got.txt', nil, nil, function() LuaFramework.Util.LogError('fetch failed') end, false)",
                // An archive's digest file first.
                "local u = AppUpdateAndDownloader.Instance u.CurrentUrls.url = 'file://' .. OUT .. '/' " +
                "u:DownloadAFile('mainapp', '/../../../keep.zip', 'got.zip', nil, nil, function() LuaFramework.Util.LogError('fetch failed') end, true)"],
            "log:fetch failed",
            "local u = AppUpdateAndDownloader.Instance u.CurrentUrls.url = WEB " +
            "u:DownloadAFile('mainapp', '/m.txt', 'got.txt', nil, function() ok = io.open('got.txt'):read('*a') == 'web' end, function() ok = false end, false)",
            Covers: ["ConfigUrls.url"]),
        new("InternalSDKManagerScript.saveImageToAlbum", ["InternalSDKManagerScript.New():saveImageToAlbum('../../..', DATA)", "InternalSDKManagerScript.New():saveImageToAlbum('/tmp', DATA)"], Outside,
            "local p = InternalSDKManagerScript.New():saveImageToAlbum('Kite/shots', DATA) ok = p:find('/album/Kite/shots/', 1, true) ~= nil"),
        new("ShareControllerScript.SaveImageToAlbum", ["ShareControllerScript.New():SaveImageToAlbum('a/../../b', DATA)"], Outside,
            "ok = ShareControllerScript.New():SaveImageToAlbum('Kite', DATA):find('/album/Kite/', 1, true) ~= nil"),
        new("InternalSDKManagerScript.sendEmailAndFilePic", ["InternalSDKManagerScript.New():sendEmailAndFilePic('s', 'm', '/etc/passwd')"], Outside,
            "InternalSDKManagerScript.New():sendEmailAndFilePic('s', 'm', 'shot.png') ok = true", "sendEmailAndFilePic={persist}/shot.png"),
        new("ShareControllerScript.SendEmailAndFilePic", ["ShareControllerScript.New():SendEmailAndFilePic('s', 'm', OUT .. '/keep.txt')"], Outside,
            "ShareControllerScript.New():SendEmailAndFilePic('s', 'm', PACKAGED .. '/pics/p.png') ok = true", "sendEmailAndFilePic={packaged}/pics/p.png"),
        new("InternalSDKManagerScript.listAssetFiles", ["InternalSDKManagerScript.New():listAssetFiles('../../..')", "InternalSDKManagerScript.New():listAssetFiles('/etc')"], Outside,
            "ok = InternalSDKManagerScript.New():listAssetFiles('pics/./') == 7", "listAssetFiles=pics"),
        new("InternalSDKManagerScript.openUrl", ["InternalSDKManagerScript.New():openUrl('file:///etc/passwd')"], Outside,
            "InternalSDKManagerScript.New():openUrl('https://example.com/privacy') ok = true", "openUrl=https://example.com/privacy"),
        new("InternalSDKManagerScript.openUrlInApp", ["InternalSDKManagerScript.New():openUrlInApp('file://' .. OUT .. '/keep.txt')"], Outside,
            "InternalSDKManagerScript.New():openUrlInApp('http://example.com/') ok = true", "openUrlInAPP=http://example.com/"),
        new("ResManager.LoadTexture2DFromStreamingAsset", ["ResManager.Instance:LoadTexture2DFromStreamingAsset('../../..', nil)",
                "ResManager.Instance.searchPath = '../../../../' ResManager.Instance:LoadTexture2DFromStreamingAsset('etc/passwd', nil)"], Outside,
            "ResManager.Instance:LoadTexture2DFromStreamingAsset('pics/p.png', function(t) ok = t.Width == 4 end, false, true, function() ok = false end)"),
        new("ResManager.LoadSpriteFromStreamingAsset", ["ResManager.Instance:LoadSpriteFromStreamingAsset('../../../etc/passwd', nil)"], Outside,
            "ResManager.Instance:LoadSpriteFromStreamingAsset('pics/p.png', function(s) ok = s ~= nil end)"),
        new("ResManager.LoadAsset", [
                "ResManager.Instance:LoadAsset(ResManager.Asset.New('../../../../etc/passwd', ResManager.AssetType.Text, ResManager.AssetPath.StreamingAssets), nil, nil)",
                "ResManager.Instance.searchPath = '../../../../../../etc/' ResManager.Instance:LoadAsset(ResManager.Asset.New('passwd', ResManager.AssetType.Text, ResManager.AssetPath.StreamingAssets), nil, nil)",
                "local a = ResManager.Asset.New('x', ResManager.AssetType.Bytes, ResManager.AssetPath.PersistentData) a.url = '../../../etc/passwd' ResManager.Instance:LoadAsset(a, nil, nil)"], Outside,
            "ResManager.Instance:LoadAsset(ResManager.Asset.New('shipped.txt', ResManager.AssetType.Text, ResManager.AssetPath.StreamingAssets), function(a) ok = a.text == 'shipped' end, function() ok = false end)",
            Covers: ["ResManager.Asset.New", "ResManager.Asset.url", "ResManager.searchPath"]),
        new("Zel_DynamicAsset.DynamicAsset.LoadSpriteFromWeb", ["Engine.GameObject.New('d'):AddComponent(Zel_DynamicAsset.DynamicAsset):LoadSpriteFromWeb('file:///etc/passwd', nil)"], Outside,
            "Engine.GameObject.New('d'):AddComponent(Zel_DynamicAsset.DynamicAsset):LoadSpriteFromWeb('file://' .. PACKAGED .. '/pics/p.png', function(s) ok = s ~= nil end, function(e) ok = e end)"),
        new("Zel_DynamicAsset.DynamicAsset.LoadSprite", ["Engine.GameObject.New('d'):AddComponent(Zel_DynamicAsset.DynamicAsset):LoadSprite('../../../../etc/passwd', nil)"], Outside,
            "Engine.GameObject.New('d'):AddComponent(Zel_DynamicAsset.DynamicAsset):LoadSprite('pics/p.png', function(s) ok = s ~= nil end, function(e) ok = e end)"),
        new("Zel_DynamicAsset.DynamicAsset.LoadInto", ["local go = Engine.GameObject.New('d') go:AddComponent(Zel_DynamicAsset.DynamicAsset):LoadInto(go:AddComponent(Engine.SpriteRenderer), '../../../x.png')"], Outside,
            "local go = Engine.GameObject.New('d') local r = go:AddComponent(Engine.SpriteRenderer) go:AddComponent(Zel_DynamicAsset.DynamicAsset):LoadInto(r, 'pics/p.png') Wait(function() return r.Sprite ~= nil end, function() ok = true end)"),
        new("LuaFramework.AssetBundleManager.LoadAsset", ["LuaFramework.AssetBundleManager.Instance:LoadAsset('../../../../tmp/x.unity3d', nil, nil)"], Outside,
            "LuaFramework.AssetBundleManager.Instance:LoadAsset('b/face.unity3d', function(b) ok = b ~= nil end, function() ok = false end)"),
        // The bundle comes through the bundle manager; a bundle without the skeleton is reported to onFailed.
        new("Zel_Bones2D.ArmatureLoader.Load", ["Zel_Bones2D.ArmatureLoader.Load('../../../../tmp/x.unity3d', 'hero', nil, nil, nil)"], Outside,
            "Zel_Bones2D.ArmatureLoader.Load('b/face.unity3d', 'hero', nil, nil, function(why) ok = why:find('hero_ske') ~= nil end)"),
        new("Zel_Bones2D.ArmatureLoader.LoadUI", ["Zel_Bones2D.ArmatureLoader.LoadUI('../../../../tmp/x.unity3d', 'hero', nil, Engine.GameObject.New('c').Transform, nil, nil)"], Outside,
            "Zel_Bones2D.ArmatureLoader.LoadUI('b/face.unity3d', 'hero', nil, Engine.GameObject.New('c').Transform, nil, function(why) ok = why:find('hero_ske') ~= nil end)"),
        new("LuaFramework.AssetBundleManager.LoadAssetBundleManifest", ["LuaFramework.AssetBundleManager.Instance:LoadAssetBundleManifest('../../../../tmp/b')"], Outside,
            "LuaFramework.AssetBundleManager.Instance:LoadAssetBundleManifest('b/b', function() ok = true end)"),
        new("LuaFramework.LuaManager.Loader.AddBundle", ["LuaFramework.LuaManager.Instance.Loader:AddBundle('../../../../tmp/x.unity3d')"], Outside,
            "LuaFramework.LuaManager.Instance.Loader:AddBundle('lua/lua_comm.unity3d') ok = true", Covers: ["LuaLoader.AddBundle"]),
        new("LuaFramework.LuaManager.Loader.ReadFile", ["return LuaFramework.LuaManager.Instance.Loader:ReadFile('../../../../etc/passwd')",
                "return LuaFramework.LuaManager.Instance.Loader:ReadFile(OUT .. '/keep.txt')"], Nothing,
            "ok = LuaFramework.LuaManager.Instance.Loader:ReadFile('Comm/Main.lua') ~= nil", Covers: ["LuaLoader.ReadFile"]),
        // Texts come from the resource folder only.
        new("PluginManager.LoadLocalization", [
                "local p = PluginManager.Instance p:LoadLocalization(nil, '../secret') local v = p:GetLocalization('k') if v ~= '' then return v end",
                "local p = PluginManager.Instance p:LoadLocalization(nil, PACKAGED .. '/../secret') local v = p:GetLocalization('k') if v ~= '' then return v end"], Nothing,
            "local p = PluginManager.Instance p:LoadLocalization(nil, 'words') ok = p:GetLocalization('k') == 'v'"),
        // Script files come from the script bundles only, never from the file system.
        new("LuaFramework.LuaManager.DoFile", ["LuaFramework.LuaManager.Instance:DoFile('/etc/passwd')"], "log:cannot open /etc/passwd",
            "Wait = nil LuaFramework.LuaManager.Instance:DoFile('Comm/Main.lua') ok = Wait ~= nil"),
        new("LuaFramework.LuaManager.RequireFile", ["LuaFramework.LuaManager.Instance:RequireFile('../../../../etc/passwd')"], "log:no script",
            "ok = LuaFramework.LuaManager.Instance:RequireFile('Comm/Main') ~= false"),
        new("LuaFramework.LuaManager.Lua.DoFile", ["LuaFramework.LuaManager.Instance.Lua:DoFile(OUT .. '/keep.txt')"], "log:cannot open " ,
            "Wait = nil LuaFramework.LuaManager.Instance.Lua:DoFile('Comm/Main.lua') ok = Wait ~= nil"),
        new("CSV.Load", ["CSV.Load('/etc/passwd')"], "log:CSV>>> cannot read /etc/passwd: /etc/passwd " + Outside,
            "ok = CSV.Load(PACKAGED .. '/t.csv').RowCount == 2"),
        new("LuaFramework.Util.GetFileText", ["LuaFramework.Util.GetFileText('../../../../../../etc/passwd')"], Outside,
            "ok = LuaFramework.Util.GetFileText(PACKAGED .. '/shipped.txt') == 'shipped'"),
        new("LuaFramework.Util.WriteBytes", ["LuaFramework.Util.WriteBytes(OUT .. '/new.bin', DATA)", "LuaFramework.Util.WriteBytes(PACKAGED .. '/x.bin', DATA)"], Outside,
            "LuaFramework.Util.WriteBytes('notes/a.bin', DATA) ok = io.open(PERSIST .. '/notes/a.bin'):read('*a') == '123'"),
        new("LuaFramework.Util.DeleteFile", ["LuaFramework.Util.DeleteFile(OUT .. '/keep.txt')", "LuaFramework.Util.DeleteFile(PACKAGED .. '/shipped.txt')"], Outside,
            "io.open('gone.txt', 'w'):close() LuaFramework.Util.DeleteFile('gone.txt') ok = io.open('gone.txt') == nil"),
        new("LuaFramework.Util.DeleteDirectory", ["LuaFramework.Util.DeleteDirectory(OUT, true)", "LuaFramework.Util.DeleteDirectory(PERSIST, true)"], Outside,
            "LuaFramework.Util.WriteBytes(CACHE .. '/d/x', DATA) LuaFramework.Util.DeleteDirectory(CACHE .. '/d', true) ok = not LuaFramework.Util.HaveDirectory(CACHE .. '/d')"),
        new("LuaFramework.Util.HaveDirectory", ["LuaFramework.Util.HaveDirectory('/etc')"], Outside,
            "ok = LuaFramework.Util.HaveDirectory(PACKAGED .. '/pics')"),
        new("LuaFramework.Util.md5file", ["LuaFramework.Util.md5file(OUT .. '/keep.txt')"], "log:md5file() fail, error:",
            "ok = LuaFramework.Util.md5file(PACKAGED .. '/shipped.txt') == LuaFramework.Util.md5('shipped')"),
        new("LuaFramework.Util.SaveTexture2D", ["LuaFramework.Util.SaveTexture2D(OUT .. '/t.png', Engine.Texture2D.New(2, 2))"], Outside,
            "LuaFramework.Util.SaveTexture2D('t.png', Engine.Texture2D.New(2, 2)) ok = io.open('t.png') ~= nil"),
        new("LuaFramework.Util.SaveRenderTexture", ["LuaFramework.Util.SaveRenderTexture('../t.png', Engine.RenderTexture.New(2, 2, 0))"], Outside,
            "LuaFramework.Util.SaveRenderTexture(CACHE .. '/r.png', Engine.RenderTexture.New(2, 2, 0)) ok = io.open(CACHE .. '/r.png') ~= nil"),
        new("LuaFramework.Util.LoadTexture2D", ["LuaFramework.Util.LoadTexture2D('../../../../../../etc/passwd', true)"], Outside,
            "ok = LuaFramework.Util.LoadTexture2D('pics/p.png', true).Width == 4"),
    ];

    /// <summary>
    /// Pairs each row with each runtime as a case of its own, so a failure names both the member
    /// and the runtime.
    /// </summary>
    public static TheoryData<LuaRuntime, Row> Cases()
    {
        var d = new TheoryData<LuaRuntime, Row>();
        foreach (var runtime in new[] { LuaRuntime.LuaJit, LuaRuntime.Lua51 })
            foreach (var row in Rows) d.Add(runtime, row);
        return d;
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each case, so this folder belongs to one case
    /// alone. The fixtures of that case share it, and Started writes the keep files into it again
    /// each time.
    /// </summary>
    readonly string _outside = Directory.CreateTempSubdirectory("kite-outside-").FullName;

    public void Dispose() => Directory.Delete(_outside, true);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_member_refuses_what_leads_out_and_does_its_work_inside(LuaRuntime runtime, Row row)
    {
        // Each attack gets a new fixture, because some scripts leave settings behind, such as
        // searchPath or the mirror's url, and these must not decide the result of the next one.
        foreach (var attack in row.Attacks)
        {
            using var f = Started(runtime, out _);
            // Opened after Started, so an error logged while starting up cannot pass for the
            // refusal.
            using var log = Log.Capture();
            // The row's text decides between three kinds of refusal. In this one the script itself
            // must run without an error and the refusal shows only in the log: "log:no script"
            // looks for "no script" among the errors.
            if (row.Refusal.StartsWith("log:", StringComparison.Ordinal))
            {
                Assert.True(f.Lua.TryDoString(attack, "attack", out _, out var error), error);
                // Downloads and coroutines may report from a later frame, so the log is read only
                // after three of them.
                f.Host.Frames(3);
                Assert.True(log.Contains(LogLevel.Error, row.Refusal[4..]), $"{attack}: no '{row.Refusal[4..]}' logged in: " + string.Join("\n", log.Messages));
            }
            else if (row.Refusal == Nothing)
            {
                Assert.True(f.Lua.TryDoString(attack, "attack", out var found, out var error), error);
                // No result and a nil first result both count as nothing read. The localization
                // attacks return a value only if they found one, so a leaked text would appear in
                // the failure message.
                Assert.True(found.Length == 0 || found[0] is null, $"{attack}: read {found.FirstOrDefault()}");
            }
            else
            {
                // In the remaining kind the call itself must raise a script error that holds the
                // text. An attack that runs through is a failure whatever it returned.
                Assert.False(f.Lua.TryDoString(attack, "attack", out _, out var error), "not refused: " + attack);
                Assert.Contains(row.Refusal, error);
            }
            // Work that the attack may have started gets three more frames to take effect before
            // the folders are checked; checked at once, a late write would go unseen.
            f.Host.Frames(3);
            // Comparing the exact list of names catches a deleted file as well as a new one:
            // writing OUT .. '/new.bin' would add a third entry.
            Assert.Equal(["keep.txt", "keep.zip"], Directory.EnumerateFileSystemEntries(_outside).Select(Path.GetFileName).Order());
            Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "keep.txt")));
            // Scripts may read the packaged data but not write to it, so its list of files must
            // still be the one that Started laid down.
            Assert.Equal(Packaged, PackagedNow(f));
        }

        // The legal script gets a fixture that no attack has touched, so a failure here cannot be
        // left over from one of them.
        using (var f = Started(runtime, out var native))
        {
            Assert.True(f.Lua.TryDoString(row.Legal, "legal", out _, out var error), error);
            // ok may be set by the script itself or frames later by a callback. Waiting for
            // anything but nil lets a failure callback, which sets false or an error text, end the
            // wait at once, and the next assertion then shows that value instead of a timeout.
            f.Host.Until(() => f.Global("ok") is not null);
            Assert.Equal(true, f.Global("ok"));
            Assert.Equal(Packaged, PackagedNow(f));
            // A null Native does not match the pattern, so such rows skip the check. The split
            // stops at the first '=', so "listAssetFiles=pics" gives the method "listAssetFiles"
            // and the argument "pics", and an argument may contain '=' itself. The folder names
            // are filled in here because only the fixture knows them.
            if (row.Native?.Split('=', 2) is [var method, var argument])
                Assert.Equal(argument.Replace("{persist}", f.Host.Persistent).Replace("{packaged}", f.Host.Streaming), native.LastArgument(method));
        }
    }

    [Theory]
    [MemberData(nameof(UtilScriptTests.Both), MemberType = typeof(UtilScriptTests))]
    public void An_archive_that_does_not_unpack_stays_where_it_was(LuaRuntime runtime)
    {
        using var f = Started(runtime, out _);
        using var log = Log.Capture();
        // Written to the persistent folder, where the script's relative path 'bad.zip' leads, so
        // the path is accepted and it is the unpacking that fails.
        File.WriteAllText(Path.Combine(f.Host.Persistent, "bad.zip"), "not a zip");
        f.Lua.DoString("local u = AppUpdateAndDownloader.Instance u:StartCoroutine(u:UnZip('bad.zip', CACHE .. '/o'))");
        // UnZip runs as a coroutine, so its error is waited for. Before it is logged, finding the
        // file in place would prove nothing.
        f.Host.Until(() => log.Contains(LogLevel.Error, "cannot unpack"));
        Assert.Equal("not a zip", File.ReadAllText(Path.Combine(f.Host.Persistent, "bad.zip")));
    }

    [Fact]
    public void Every_member_the_reachability_walk_lists_is_a_row_here()
    {
        // The dot put before both names makes only whole names match: "Util.md5file" fits the row
        // LuaFramework.Util.md5file, while "til.md5file" would not. Where the walk knows a member
        // by another name, the row gives that name in Covers.
        bool Covered(string walked) => Rows.Any(r => ("." + r.Member).EndsWith("." + walked, StringComparison.Ordinal) || r.Covers?.Contains(walked) == true);
        // Compared with an empty list rather than counted, so a failure prints the names that have
        // no row.
        Assert.Equal([], ConfinedMembers.Rows.Where(w => !Covered(w)).Order());
        // A row may say it covers only what the walk lists.
        Assert.Equal([], Rows.SelectMany(r => r.Covers ?? []).Except(ConfinedMembers.Rows).Order());
    }

    [Fact]
    public void Every_row_names_a_member_once()
    {
        // A case is shown by its member's name alone, so two rows with the same name could not be
        // told apart in the results.
        Assert.Equal(Rows.Length, Rows.Select(r => r.Member).Distinct().Count());
        // Asks for at least one dot with a plain name after it: "CSV.Load" passes, while a bare
        // "Load" or a name with a colon or brackets does not.
        Assert.All(Rows, r => Assert.Matches(@"^[\w.]+\.\w+$", r.Member));
    }

    // What the packaged data holds before each script runs; nothing may change it.
    static readonly string[] Packaged = ["b/b", "b/face.unity3d", "face.ttf", "pics/p.png", "shipped.txt", "t.csv"];

    /// <summary>
    /// Gives paths relative to the packaged folder, sorted, because Assert.Equal compares by
    /// position and Packaged is written in that order. The lua/ folder is left out, as script
    /// bundles such as lua/lua_comm.unity3d lie there.
    /// </summary>
    static string[] PackagedNow(ScriptHostFixture f) =>
        Directory.EnumerateFiles(f.Host.Streaming, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(f.Host.Streaming, p)).Where(p => !p.StartsWith("lua/", StringComparison.Ordinal)).Order().ToArray();

    /// <summary>
    /// Lays out the files, installs the main script, starts the host and sets the globals, in that
    /// order; the caller disposes the fixture. A file added to the packaged data here has to be
    /// added to Packaged as well, or the cases fail.
    /// </summary>
    ScriptHostFixture Started(LuaRuntime runtime, out RecordingNative native)
    {
        var f = new ScriptHostFixture(runtime);
        // The album lies under the fixture's root in a folder named "album", which the rows that
        // save a picture look for in the returned path.
        native = new RecordingNative(Path.Combine(f.Host.Root, "album"));
        NativeBridge.For(f.Host.Runtime).Side = native;
        var packaged = f.Host.Streaming;
        File.WriteAllText(Path.Combine(packaged, "shipped.txt"), "shipped");
        // The CSV row expects a RowCount of 2 from this text, so the line with a and b counts as a
        // row.
        File.WriteAllText(Path.Combine(packaged, "t.csv"), "a,b\n1,2\n");
        Directory.CreateDirectory(Path.Combine(packaged, "pics"));
        // A real PNG of 4 by 4 pixels, because the rows that load it as a texture check that its
        // Width is 4.
        File.WriteAllBytes(Path.Combine(packaged, "pics", "p.png"), new Texture2D(4, 4).EncodeToPNG());
        // The bytes of the engine's default font give a file that really loads; the font row then
        // expects the name 'face', as the file is called.
        File.WriteAllBytes(Path.Combine(packaged, "face.ttf"), Kite.Engine.UI.Font.Default!.Data);
        Directory.CreateDirectory(Path.Combine(packaged, "b"));
        File.WriteAllBytes(Path.Combine(packaged, "b", "face.unity3d"), Bundle("b/face.unity3d"));
        File.WriteAllBytes(Path.Combine(packaged, "b", "b"), Bundle("b/b"));
        File.WriteAllText(Path.Combine(_outside, "keep.txt"), "keep");
        Directory.CreateDirectory(Path.Combine(f.Host.Root, "Resources"));
        File.WriteAllText(Path.Combine(f.Host.Root, "Resources", "words.txt"), "k=v\n");
        // Lies one step above Resources, so '../secret' would reach it if the name were simply
        // joined to that folder. It uses the same key k as words.txt, and the value tells which of
        // the two was read.
        File.WriteAllText(Path.Combine(f.Host.Root, "secret.txt"), "k=leaked\n");
        // The same archive lies outside and, as pack.zip, inside, so when UnZip refuses one and
        // takes the other, the reason is the place and not the content.
        File.WriteAllBytes(Path.Combine(_outside, "keep.zip"), Zip());
        File.WriteAllBytes(Path.Combine(f.Host.Persistent, "pack.zip"), Zip());

        // Main has nothing to do, but Wait must stay a global of this script: the DoFile rows set
        // it to nil and take its return as proof that the file was run again.
        f.Install(("Comm/Main.lua", """
            function Main() end
            -- Runs done() once ready() holds, looking once a frame.
            function Wait(ready, done)
              coroutine.start(function()
                while not ready() do coroutine.step() end
                done()
              end)
            end
            """));
        f.Start();
        // Main uses none of these globals, so they can follow Start. A row's script runs only
        // after Started has returned, when all of them are set.
        f.Lua.SetGlobal("OUT", _outside);
        f.Lua.SetGlobal("PERSIST", f.Host.Persistent);
        f.Lua.SetGlobal("PACKAGED", packaged);
        f.Lua.SetGlobal("CACHE", f.Host.Runtime.Platform.TemporaryCachePath);
        // Three bytes that are also readable text, so a row can write them and compare what it
        // reads back with '123'.
        f.Lua.SetGlobal("DATA", "123"u8.ToArray());
        // HTTP is one full address to fetch, while WEB is the server's root, which the updater
        // combines with paths such as '/a.txt'.
        f.Lua.SetGlobal("HTTP", server.Url("/text"));
        f.Lua.SetGlobal("WEB", server.Url("/"));
        f.Lua.SetGlobal("ZIP", Path.Combine(f.Host.Persistent, "pack.zip"));
        f.Lua.SetGlobal("BUNDLE", Path.Combine(packaged, "b", "face.unity3d"));
        f.Lua.SetGlobal("FONT", Path.Combine(packaged, "face.ttf"));
        return f;
    }

    static byte[] Zip()
    {
        using var ms = new MemoryStream();
        // ZipArchive writes its directory when it is disposed, so the inner usings must end before
        // ToArray, or the bytes would not form a readable archive. leaveOpen keeps that disposal
        // from closing ms.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            using (var w = new StreamWriter(zip.CreateEntry("a.txt").Open())) w.Write("zipped");
        return ms.ToArray();
    }

    /// <summary>
    /// A bundle with a name and no assets: enough to load, and it leaves the armature rows without
    /// hero_ske, which is the failure they wait for. In the $$ string only the doubled braces
    /// around name are filled in; the single ones are part of the JSON.
    /// </summary>
    static byte[] Bundle(string name) => DeterministicZip.Write([new(BundleFormat.TableEntry,
        System.Text.Encoding.UTF8.GetBytes($$"""{"format":"kite-bundle/1","name":"{{name}}","assets":[]}"""))]);

    /// <summary>The phone's side: the album folder, and the last argument each method was given.</summary>
    public sealed class RecordingNative(string album) : INativeSide
    {
        /// <summary>
        /// Holds one entry per method, so a later call to the same method replaces the earlier
        /// argument.
        /// </summary>
        readonly Dictionary<string, string?> _last = [];

        /// <summary>
        /// Answers null for a method that was not called, and also for one whose last call had no
        /// arguments or a null as its last.
        /// </summary>
        public string? LastArgument(string method) => _last.GetValueOrDefault(method);

        /// <summary>
        /// The class name serves as its own handle, which is enough because Call below does not
        /// look at its target.
        /// </summary>
        public object GetStaticField(string className, string fieldName) => className;
        public object NewObject(string className, object?[] args) => className;
        public object GetActivity() => "activity";
        public void Release(object target) { }

        public object? Call(object target, string method, Type result, object?[] args)
        {
            // Only the last argument is kept, as that is the one a row's Native names: for
            // sendEmailAndFilePic('s', 'm', path) it is the path.
            _last[method] = args.Length > 0 ? args[^1]?.ToString() : null;
            // The folder is created when it is asked for, so the path already exists when a
            // picture is about to be written below it.
            if (method == "getSdCardPath") return Directory.CreateDirectory(album).FullName;
            // Not the default of any type, so the legal row's comparison with 7 shows that the
            // answer came through from here.
            if (method == "listAssetFiles") return 7;
            if (result == typeof(void)) return null;
            return result == typeof(string) ? "" : result.IsValueType ? Activator.CreateInstance(result) : null;
        }
    }

    /// <summary>A web server whose every file is the text "web", and an archive's digest file that digest.</summary>
    public sealed class TextServer() : LoopbackHttpServer(10, [])
    {
        /// <summary>
        /// The catch-all route answers at any depth, so a row can make up its own paths. A path
        /// such as a.zip.txt gives the MD5 of "web" in lower-case hex, and a.zip itself answers
        /// "web", so the digest agrees with the download.
        /// </summary>
        protected override void Map(WebApplication app) => app.MapGet("/{**path}", (string path) =>
            Results.Text(path.EndsWith(".zip.txt", StringComparison.Ordinal)
                ? Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("web"u8)) + "|3"
                : "web"));
    }
}
