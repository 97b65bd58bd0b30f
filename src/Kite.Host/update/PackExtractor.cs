using System.Collections;
using System.Text;
using Kite.Engine.Assets;
using Kite.Engine.Coroutines;
using Kite.Engine.Logging;
using Kite.Engine.Networking;
using Kite.Engine.Platform;
using Kite.Engine.Runtime;
using Kite.Host.Script;
using Kite.Host.Shell;
using Kite.Host.Resources;

namespace Kite.Host.Update;

/// <summary>
/// First-run extraction: the packs shipped in the packaged data are copied into P and unpacked there, once per
/// content version. The index file P/X.txt is written last, so a pack cut off half-way counts as not installed.
/// </summary>
internal sealed class PackExtractor
{
    const string LogTag = AppUpdateAndDownloader.LogTag;
    const string MAINAPP = AppUpdateAndDownloader.MAINAPP;

    const string MiniVersion = "MiniVersion";
    const string MiniWrapVersion = "MiniWrapVersion";
    const string SubappMiniVersion = "SubappMiniVersion";

    static readonly string[] MainAppArchives = ["lua.zip", "mainapp.zip", "mainappraw.zip"];

    /// <summary>The sub-app slots a new main-app content version clears.</summary>
    static readonly string[] ShippedSubAppSlots = ["ch_001", "ch_002", "ch_003", "ch_004", "ch_005", "ch_006"];

    readonly AppUpdateAndDownloader _u;

    public PackExtractor(AppUpdateAndDownloader updater) => _u = updater;

    static string P => EngineRuntime.Current.Platform.PersistentDataPath;
    static string S => EngineRuntime.Current.Platform.StreamingAssetsPath + "/";

    public IEnumerator OnExtractResource()
    {
        var prefs = Preferences();
        var indexFile = Path.Combine(P, MAINAPP + ".txt");
        if (File.Exists(indexFile) && AppConst.resVersion == prefs.GetInt(MiniVersion))
        {
            // The launch screen and the scripts come from these files: a tree that lost some (or whose index is
            // no index) is extracted again, and the update then brings it level with the server.
            var damage = Damage(indexFile);
            if (damage is null)
            {
                _u.Report(_u.OnComplete, MAINAPP, "OnComplete");
                yield break;
            }
            Log.Warning(LogTag + "the installed main app " + damage + "; the packaged one is extracted again");
        }
        if (AppConst.resVersion != prefs.GetInt(MiniVersion) || AppConst.wrapVersion != prefs.GetInt(MiniWrapVersion))
        {
            FileWrites.DeleteFile(indexFile);
            foreach (var dir in new[] { "lua", "mainapp", "mainappraw" })
            {
                var path = Path.Combine(P, dir);
                Log.Info("deltaDirectory" + path);
                FileWrites.DeleteDirectory(path);
            }
            foreach (var slot in ShippedSubAppSlots) _u.DeleteApp(slot);
        }

        string? indexText = null;
        yield return ReadPackaged(MAINAPP + ".txt", text => indexText = text);
        if (indexText is null)
        {
            // Nothing to install from: tell the launch that it goes on without a main app rather than wait for ever.
            Log.Error(LogTag + "the packaged mainapp.txt cannot be read; the main app is not extracted");
            _u.Report(_u.OnFail, MAINAPP, "OnFail");
            yield break;
        }
        // Gone before the first file changes: a launch cut off from here on extracts again.
        FileWrites.DeleteFile(indexFile);

        foreach (var file in MainAppArchives)
        {
            var local = Path.Combine(P, file);
            FileWrites.DeleteFile(local);
            yield return CopyFile(S + file, local);
            yield return null;
            // A pack may ship without one of its archives; only one that is there and will not unpack fails.
            var unpacked = !File.Exists(local) || UnpackHere(local);
            yield return null;
            FileWrites.DeleteFile(local);
            yield return null;
            if (!unpacked)
            {
                _u.Report(_u.OnFail, MAINAPP, "OnFail");
                yield break;
            }
        }

        try
        {
            prefs.SetInt(MiniVersion, AppConst.resVersion);
            prefs.SetInt(MiniWrapVersion, AppConst.wrapVersion);
            prefs.Save();
            FileWrites.WriteAtomically(indexFile, Encoding.UTF8.GetBytes(indexText));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogTag + "the extracted main app cannot be recorded: " + ex.Message);
            FileWrites.DeleteFile(indexFile);
            _u.Report(_u.OnFail, MAINAPP, "OnFail");
            yield break;
        }
        yield return new WaitForSeconds(0.1f);
        _u.Report(_u.OnComplete, MAINAPP, "OnComplete");
    }

    public IEnumerator OnExtractSubAppResource()
    {
        var prefs = Preferences();
        var list = EngineRuntime.Current.Platform.Platform == RuntimePlatform.Android
            ? AppConst.getAndroidLocalPro()
            : AppConst.getIosLocalPro();
        var apps = Config.SplitList(list);
        yield return null;
        var n = apps.Length;
        for (var i = 0; i < n; i++)
        {
            var app = apps[i];
            var indexFile = Path.Combine(P, app + ".txt");
            if (AppUpdateAndDownloader.IsPackId(app) && File.Exists(indexFile) && AppConst.resVersion == prefs.GetInt(SubappMiniVersion))
            {
                Log.Info("OnExtractSubAppResource: Exist!!!");
                continue;
            }
            if (!AppUpdateAndDownloader.IsPackId(app))
            {
                // The empty list (no sub app shipped) splits into one empty name.
                Log.Write(app.Length == 0 ? LogLevel.Debug : LogLevel.Warning, LogTag + "no packaged sub app '" + app + "'");
                continue;
            }
            string? indexText = null;
            yield return ReadPackaged(app + ".txt", text => indexText = text);
            if (indexText is null) continue;
            _u.TakeOver(app);
            FileWrites.DeleteFile(indexFile);

            var archives = ArchivesOf(app);
            var whole = true;
            for (var j = 0; j < archives.Length; j++)
            {
                Log.Info("start copy sub app");
                var local = Path.Combine(P, archives[j]);
                FileWrites.DeleteFile(local);
                yield return CopyFile(S + archives[j], local);
                yield return null;
                if (File.Exists(local))
                {
                    whole &= UnpackHere(local);
                    FileWrites.DeleteFile(local);
                }
                _u.ReportProgress((float)i / n + (j + 1) / 3f / n);
            }
            if (!whole) continue; // not marked installed: the next launch or an update installs it again
            try { FileWrites.WriteAtomically(indexFile, Encoding.UTF8.GetBytes(indexText)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error(LogTag + "the extracted sub app " + app + " cannot be recorded: " + ex.Message);
            }
        }
        prefs.SetInt(SubappMiniVersion, AppConst.resVersion);
        try { prefs.Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error(LogTag + "preferences: " + ex.Message); }
        yield return new WaitForSeconds(0.1f);
        _u.Report(_u.OnComplete, AppUpdateAndDownloader.AllSubApp, "OnComplete");
    }

    /// <summary>What is wrong with the installed pack whose index is <paramref name="indexFile"/>; null when every file it lists is there.</summary>
    static string? Damage(string indexFile)
    {
        var listed = FileIndex.ReadLocal(indexFile);
        if (listed.Count == 0) return "has an index that lists no file";
        var missing = listed.Keys.Count(path => SafePath.Combine(P, path) is not { } local || !File.Exists(local));
        return missing == 0 ? null : "lacks " + missing + " of the " + listed.Count + " files its index lists";
    }

    /// <summary>The three archives of a pack: scripts, bundles, raw files.</summary>
    internal static string[] ArchivesOf(string app) =>
        [app == MAINAPP ? "lua.zip" : app + "lua.zip", app + ".zip", app + "raw.zip"];

    /// <summary>
    /// Copies a packaged file into P. On Android the packaged data lies inside the app archive and is read
    /// through a file request; the iOS build may ship the file encoded instead.
    /// </summary>
    IEnumerator CopyFile(string source, string target)
    {
        Log.Info("CopyFile: " + source);
        var platform = EngineRuntime.Current.Platform.Platform;
        try { Directory.CreateDirectory(Path.GetDirectoryName(target)!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogTag + "CopyFile: " + ex.Message);
            yield break;
        }
        if (platform == RuntimePlatform.IPhonePlayer && File.Exists(source + Obfuscator.encoded_file_suffix))
        {
            Log.Info("####CopyEncodedFile: " + source);
            try
            {
                File.Copy(source + Obfuscator.encoded_file_suffix, target + Obfuscator.encoded_file_suffix, overwrite: true);
                Obfuscator.DecodeFiles(Path.GetRelativePath(P, target));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error(LogTag + "CopyFile: " + ex.Message);
                FileWrites.DeleteFile(target);
            }
        }
        else if (platform == RuntimePlatform.Android)
        {
            byte[]? body = null;
            yield return ReadPackagedBytes(source, bytes => body = bytes);
            if (body is { Length: > 0 })
            {
                try { FileWrites.WriteAtomically(target, body); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Error(LogTag + "CopyFile: " + ex.Message);
                }
                yield return null;
            }
        }
        else if (File.Exists(source))
        {
            try { File.Copy(source, target, overwrite: true); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error(LogTag + "CopyFile: " + ex.Message);
                FileWrites.DeleteFile(target);
            }
        }
        yield return new WaitForEndOfFrame();
    }

    /// <summary>Reads S + name as text; null when it cannot be read.</summary>
    IEnumerator ReadPackaged(string name, Action<string?> done)
    {
        byte[]? body = null;
        yield return ReadPackagedBytes(S + name, bytes => body = bytes);
        done(body is null ? null : Encoding.UTF8.GetString(body));
    }

    IEnumerator ReadPackagedBytes(string path, Action<byte[]?> done)
    {
        using var request = WebRequest.Get(new Uri(Path.GetFullPath(path)).AbsoluteUri);
        yield return request.Send();
        done(request.Result == WebRequestResult.Success ? request.Buffer?.Data : null);
    }

    /// <summary>Unpacks an archive of P into P on the main thread; a damaged or unsafe archive is logged and refused.</summary>
    bool UnpackHere(string archive)
    {
        if (!File.Exists(archive))
        {
            Log.Error(LogTag + "nothing to unpack at " + archive);
            return false;
        }
        try
        {
            PackArchive.Extract(archive, P);
            return true;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error(LogTag + "cannot unpack " + archive + ": " + ex.Message);
            return false;
        }
    }

    static PreferenceStore Preferences() => EngineRuntime.Current.Platform.Preferences;
}
