using System.Text.RegularExpressions;
using Kite.Engine.Runtime;

namespace Kite.Host.Shell;

/// <summary>One distinct script error: what the author needs to find it, and how often it happened.</summary>
public sealed class ScriptError(string title, string message, string? file, int? line, IReadOnlyList<string> traceback)
{
    /// <summary>What kind of error: "Script error", or what else reported it.</summary>
    public string Title { get; } = title;

    public string Message { get; } = message;

    /// <summary>The script the error was raised in, as the scripts name it ("Comm/Main.lua").</summary>
    public string? File { get; } = file;

    public int? Line { get; } = line;

    /// <summary>The frames from the one that raised outwards, without the host's own.</summary>
    public IReadOnlyList<string> Traceback { get; } = traceback;

    /// <summary>How many times this error was reported so far (a failing frame handler reports every frame).</summary>
    public int Count { get; internal set; } = 1;

    /// <summary>"Comm/Main.lua:12", or null when the error names no place.</summary>
    public string? Where => File is null ? null : Line is { } l ? $"{File}:{l}" : File;
}

/// <summary>
/// The script errors of one runtime, for the error screen and the player's exit code. The script host reports
/// every Lua error here; anything else that fails on a script's behalf (a stuck frame, say) may report too.
/// Repeats of one error count on the entry already there. A dismissed error stays hidden while it repeats;
/// a different error shows again.
/// </summary>
public sealed partial class ScriptErrors
{
    const int MaxDistinct = 64;
    readonly List<ScriptError> _errors = [];
    readonly Dictionary<string, ScriptError> _byText = new(StringComparer.Ordinal);
    readonly HashSet<ScriptError> _dismissed = [];

    ScriptErrors() { }

    public static ScriptErrors For(EngineRuntime runtime) => runtime.GetSystem(static _ => new ScriptErrors());

    /// <summary>Errors reported in all, repeats included.</summary>
    public int Total { get; private set; }

    /// <summary>Distinct errors, oldest first (the oldest go when there are very many).</summary>
    public IReadOnlyList<ScriptError> Errors => _errors;

    /// <summary>The error to show: the latest one not dismissed, or null.</summary>
    public ScriptError? Showing { get; private set; }

    /// <summary>Raised when <see cref="Showing"/> changes to another error.</summary>
    public event Action<ScriptError>? Shown;

    /// <summary>Reports a Lua error text ("file:line: message" and an optional "stack traceback:").</summary>
    public void Report(string luaError) => Report("Script error", luaError);

    /// <summary>Reports an error under a title of its own ("Script error", "Frame took too long" …).</summary>
    public void Report(string title, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Total++;
        var key = title + "\n" + text;
        if (_byText.TryGetValue(key, out var known))
        {
            known.Count++;
            if (!_dismissed.Contains(known) && Showing != known) Show(known);
            return;
        }
        var error = Parse(title, text);
        if (_errors.Count >= MaxDistinct)
        {
            var oldest = _errors[0];
            _errors.RemoveAt(0);
            _dismissed.Remove(oldest);
            foreach (var (k, v) in _byText)
                if (v == oldest) { _byText.Remove(k); break; }
        }
        _errors.Add(error);
        _byText[key] = error;
        Show(error);
    }

    /// <summary>Hides the error shown; it stays hidden when it happens again.</summary>
    public void Dismiss()
    {
        if (Showing is null) return;
        _dismissed.Add(Showing);
        Showing = null;
    }

    /// <summary>Forgets the errors so far (a restarted script host starts clean); <see cref="Total"/> keeps counting.</summary>
    public void Clear()
    {
        _errors.Clear();
        _byText.Clear();
        _dismissed.Clear();
        Showing = null;
    }

    void Show(ScriptError error)
    {
        Showing = error;
        Shown?.Invoke(error);
    }

    /// <summary>Splits a Lua error into its place, message and traceback lines.</summary>
    public static ScriptError Parse(string title, string text)
    {
        var body = text.Replace("\r\n", "\n", StringComparison.Ordinal);
        var traceback = new List<string>();
        var at = body.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (at >= 0)
        {
            foreach (var line in body[(at + 1)..].Split('\n').Skip(1))
            {
                var t = line.Trim();
                // The prelude's own frames and the protected-call plumbing say nothing to an author.
                if (t.Length == 0 || t.StartsWith("[kite ", StringComparison.Ordinal) || t == "[C]: ?") continue;
                traceback.Add(t);
            }
            // The frame driver's protected call at the bottom is plumbing too.
            while (traceback.Count > 0 && traceback[^1] == "[C]: in function 'xpcall'") traceback.RemoveAt(traceback.Count - 1);
            body = body[..at];
        }
        var m = Place().Match(body);
        if (!m.Success) return new ScriptError(title, body.Trim(), null, null, traceback);
        var file = m.Groups["str"].Success ? m.Groups["str"].Value : m.Groups["file"].Value;
        return new ScriptError(title, m.Groups["msg"].Value.Trim(), file, int.Parse(m.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture), traceback);
    }

    // "Comm/Main.lua:12: message" or "[string "chunk"]:3: message"; the first place in the text is the one raised at.
    [GeneratedRegex("""^(?:\[string "(?<str>[^"]*)"\]|(?<file>[^\s:\[][^:\n]*?)):(?<line>\d+): (?<msg>[\s\S]*)$""")]
    private static partial Regex Place();
}
