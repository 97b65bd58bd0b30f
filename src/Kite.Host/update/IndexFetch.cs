using System.Collections;
using Kite.Engine.Assets;
using Kite.Engine.Logging;

namespace Kite.Host.Update;

/// <summary>What fetching a pack's index gave: its text (null when it could not be fetched), the last URL tried,
/// and why it is refused (null when it may be applied).</summary>
internal readonly record struct FetchedIndex(string? Text, string Url, string? Refused);

/// <summary>
/// Fetches the server's index of a pack for every operation that applies one (file-by-file update, whole-pack
/// install, background install). With a public key in the settings the index's detached signature is fetched
/// beside it and must match, or the index is refused; without one nothing else is asked of the server.
/// </summary>
internal static class IndexFetch
{
    public static IEnumerator Run(PackRun run, AppUpdateAndDownloader u, string app, string root, Action<FetchedIndex> done)
    {
        string? text = null;
        var url = "";
        yield return FileUpdate.FetchText(run, u, "the index of " + app, m => UrlOf(m, root, app + ".txt"), (t, last) => (text, url) = (t, last));
        var key = u.Settings.indexPublicKey;
        if (text is null || string.IsNullOrEmpty(key))
        {
            done(new FetchedIndex(text, url, null));
            yield break;
        }
        string? signature = null;
        yield return FileUpdate.FetchText(run, u, "the signature of the index of " + app,
            m => UrlOf(m, root, app + ".txt" + IndexSignature.Extension), (t, _) => signature = t);
        var refused = IndexSignature.Check(text, signature, key);
        if (refused is null) Log.Info(AppUpdateAndDownloader.LogTag + "the index of " + app + " is signed by the configured key");
        done(new FetchedIndex(text, url, refused is null ? null : "the signature check failed: " + refused));
    }

    static string UrlOf(ConfigUrls m, string root, string file) =>
        m.url + MirrorSelector.Encode(root + file + MirrorSelector.Query(m, MirrorSelector.TimeStamp()), m.slash);
}
