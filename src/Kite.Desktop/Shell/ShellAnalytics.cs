/*
 * Records the app's analytics calls locally. The Native methods turn their arguments into a kind,
 * a name and optional string parameters, and Write makes one JSON object of them, logs it and
 * appends it to the file. Apart from the debug flag no state is kept between calls, so lines stand
 * in the order of the calls.
 */
using System.Text.Json.Nodes;
using Kite.Engine.Logging;

namespace Kite.Desktop.Shell;

/// <summary>The analytics SDK: every event is one JSON line (time, kind, name, parameters) in "analytics.jsonl"
/// of the persistent directory, and a log line.</summary>
public sealed class ShellAnalytics(DesktopShell shell)
{
    public string FilePath => Path.Combine(shell.PersistentDir, "analytics.jsonl");

    bool _debug;

    void Write(string kind, string name, IReadOnlyDictionary<string, string>? parameters)
    {
        // Null parameters become an empty object, so "parameters" is present on every line.
        var values = new JsonObject();
        foreach (var (key, value) in parameters ?? new Dictionary<string, string>()) values[key] = value;
        var line = new JsonObject
        {
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["kind"] = kind,
            ["name"] = name,
            ["parameters"] = values,
        }.ToJsonString();
        // Logged before the file is touched, so an event whose append fails with an I/O error is
        // still in the log.
        Log.Info("Shell>> analytics " + line);
        try { File.AppendAllText(FilePath, line + "\n"); }
        catch (IOException ex) { Log.Error("Shell>> analytics: " + ex.Message); }
    }

    [Native("startSession")] public void StartSession(int types) => Write("session", "start", new Dictionary<string, string> { ["types"] = types.ToString(System.Globalization.CultureInfo.InvariantCulture) });
    [Native("startAllSessions")] public void StartAllSessions() => Write("session", "start", null);
    [Native("endSession")] public void EndSession() => Write("session", "end", null);
    /// <summary>
    /// Shares its native name with the four-argument form below; the argument lists tell them
    /// apart.
    /// </summary>
    [Native("sendEvent")] public void SendEvent(string action, string label) => Write("event", action, new Dictionary<string, string> { ["label"] = label });

    /// <summary>
    /// The number is stored as text, 5 as "5", because parameters are strings; the invariant
    /// culture keeps its form the same on every machine.
    /// </summary>
    [Native("sendEvent")]
    public void SendEvent(string category, string action, string label, long value) => Write("event", action, new Dictionary<string, string>
    {
        ["category"] = category, ["label"] = label, ["value"] = value.ToString(System.Globalization.CultureInfo.InvariantCulture),
    });

    [Native("sendEventByMap")] public void SendEventByMap(string name, JavaHashMap map) => Write("event", name, map.Entries);
    [Native("sendScreenEvent")] public void SendScreenEvent(string screen) => Write("screen", screen, null);
    [Native("setSubAppName")] public void SetSubAppName(string name) => Write("subapp", name, null);
    /// <summary>
    /// The flag is only kept for getDebugMode; it does not change what is written.
    /// </summary>
    [Native("setDebugMode")] public void SetDebugMode(bool debug) => _debug = debug;
    [Native("getDebugMode")] public bool GetDebugMode() => _debug;
    [Native("setUserProperties")] public void SetUserProperties(string property, string name) => Write("user", property, new Dictionary<string, string> { ["value"] = name });
    /// <summary>
    /// Nothing to keep: this class sends no callbacks.
    /// </summary>
    [Native("setGameObjName")] public void SetGameObjName(string name) { }
}
