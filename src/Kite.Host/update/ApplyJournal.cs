using System.Text;
using Kite.Engine.Logging;

namespace Kite.Host.Update;

/// <summary>
/// Makes the last step of a file-by-file update — moving the verified "_" files over the installed ones, removing
/// dropped files, writing the new index — recoverable. Before the first move the new index is written to
/// P/app.txt.apply; it goes once the index itself is written. A process killed in between leaves the journal, and
/// the next start (<see cref="Recover"/>, before any content loads, with or without a network) carries the moves
/// through: every "_" file was checked before the journal was written, so what is left to do is known. Should a
/// file still not match (the disk lost it), the pack is marked not installed, so it is installed again rather
/// than run as a mix of two versions.
/// </summary>
internal static class ApplyJournal
{
    const string LogTag = AppUpdateAndDownloader.LogTag;
    const string Suffix = ".txt.apply";

    public static string PathOf(string p, string app) => Path.Combine(p, app + Suffix);

    /// <summary>The moves of <paramref name="app"/> to <paramref name="indexText"/> are about to begin.</summary>
    public static void Begin(string p, string app, string indexText) =>
        FileWrites.WriteAtomically(PathOf(p, app), Encoding.UTF8.GetBytes(indexText));

    /// <summary>
    /// Moves the "_" files in, removes what the old index listed and the new one does not, writes the new index
    /// and ends the journal. Throws on a file error (the journal stays, for the next start).
    /// </summary>
    public static void Apply(string p, string app, string indexText, IReadOnlyDictionary<string, string> old, List<FileIndexEntry> moves,
        List<FileIndexEntry> entries)
    {
        foreach (var entry in moves)
        {
            var temp = entry.LocalPath + "_";
            if (File.Exists(temp)) File.Move(temp, entry.LocalPath, overwrite: true);
        }
        // Before the index: a run cut off here is taken up again, and the next one finds nothing left to remove.
        var removed = FileIndex.RemoveUnlisted(p, app, old, entries);
        if (removed > 0) Log.Info(LogTag + app + ": " + removed + " files the new index no longer lists were removed");
        FileWrites.WriteAtomically(Path.Combine(p, app + ".txt"), Encoding.UTF8.GetBytes(indexText));
        File.Delete(PathOf(p, app));
    }

    /// <summary>Completes, or failing that undoes the installed state of, every update a kill cut off in its last step.</summary>
    public static void Recover(string p)
    {
        string[] journals;
        try { journals = Directory.Exists(p) ? Directory.GetFiles(p, "*" + Suffix) : []; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error(LogTag + "cannot look for interrupted updates in " + p + ": " + ex.Message);
            return;
        }
        foreach (var journal in journals)
        {
            var app = Path.GetFileName(journal)[..^Suffix.Length];
            try { RecoverOne(p, app, journal); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error(LogTag + "the interrupted update of " + app + " cannot be completed: " + ex.Message);
                FileWrites.DeleteFile(Path.Combine(p, app + ".txt"));
                FileWrites.DeleteFile(journal); // the pack is installed afresh; an old journal must not replay over it
            }
        }
    }

    static void RecoverOne(string p, string app, string journal)
    {
        if (!AppUpdateAndDownloader.IsPackId(app))
        {
            Log.Error(LogTag + "not a pack's journal, removed: " + journal);
            FileWrites.DeleteFile(journal);
            return;
        }
        var text = File.ReadAllText(journal);
        var entries = FileIndex.ParseRemote(text, p, app, out var error);
        if (entries is null)
        {
            Log.Error(LogTag + "the journal of " + app + " is refused, " + error + "; the pack is marked not installed");
            FileWrites.DeleteFile(Path.Combine(p, app + ".txt"));
            FileWrites.DeleteFile(journal);
            return;
        }
        var old = FileIndex.ReadLocal(Path.Combine(p, app + ".txt"));
        var moves = entries.Where(e => File.Exists(e.LocalPath + "_") && FileWrites.Md5Of(e.LocalPath + "_") == e.Md5).ToList();
        foreach (var e in moves) File.Move(e.LocalPath + "_", e.LocalPath, overwrite: true);
        var wrong = entries.FirstOrDefault(e => FileWrites.Md5Of(e.LocalPath) != e.Md5);
        if (wrong.Path is not null)
        {
            Log.Error(LogTag + "the interrupted update of " + app + " cannot be completed, " + wrong.Path + " is missing or damaged; the pack is marked not installed");
            FileWrites.DeleteFile(Path.Combine(p, app + ".txt"));
            FileWrites.DeleteFile(journal);
            return;
        }
        Apply(p, app, text, old, [], entries);
        Log.Info(LogTag + "completed the update of " + app + " that was cut off while its files were moved in");
    }
}
