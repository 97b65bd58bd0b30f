using Kite.Engine.Logging;
using Kite.Engine.Runtime;
using Kite.Host.Shell;

namespace Kite.Desktop;

/// <summary>
/// --reload-when FILE: a development tool writes FILE after it has installed new content ("reload …"), or the
/// reason it could not ("error: …"). Checked before every frame; a new write restarts the script host on the
/// current scene, or shows the error.
/// </summary>
public sealed class ReloadTrigger(string file)
{
    DateTime _seen = Stamp(file);

    static DateTime Stamp(string path)
    {
        try { return File.GetLastWriteTimeUtc(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return default; }
    }

    public void Poll(EngineRuntime runtime)
    {
        var stamp = Stamp(file);
        if (stamp == _seen) return;
        _seen = stamp;
        string text;
        try { text = File.ReadAllText(file).Trim(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return; }
        if (text.StartsWith("error: ", StringComparison.Ordinal))
        {
            ScriptErrors.For(runtime).Report("Pack build failed", text["error: ".Length..]);
            return;
        }
        Log.Info($"kite-player: {text}: restarting the scripts");
        ScriptHostStart.Restart(runtime);
    }
}
