/*
 * Keeps boxed int, float and string values in a dictionary that the constructor fills from the
 * file. Getters read only memory, while setters and deletes change memory and mark the store
 * dirty. Save turns a dirty dictionary into text under the lock, then writes it outside the lock,
 * so readers don't wait for the disk. That one lock guards both the dictionary and the dirty flag.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kite.Engine.Logging;

namespace Kite.Engine.Platform;

/// <summary>
/// Typed key-value preferences (int, float, string) kept in one JSON file. Every save writes a new file beside
/// the old one and renames it over, so that a crash leaves either the old or the new file, never a broken one.
/// Changes are saved at the end of the frame that made them.
/// </summary>
public sealed class PreferenceStore
{
    const string Tag = "Preferences>> ";
    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    readonly object _gate = new();

    public PreferenceStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    public bool IsDirty { get; private set; }

    /// <summary>
    /// A value answers only to the type it was stored as, without conversion: after
    /// SetFloat("volume", 1f), GetInt("volume", 5) gives 5, though HasKey is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    /// <summary>
    /// Null is stored as empty text, so the key then exists and GetString doesn't fall back to its
    /// default.
    /// </summary>
    public void SetString(string key, string value) => Set(key, value ?? "");

    public void DeleteKey(string key)
    {
        // Removing a missing key leaves the flag as it was, so it causes no write and doesn't
        // cancel an earlier change.
        lock (_gate) IsDirty |= _values.Remove(key);
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            IsDirty |= _values.Count > 0;
            _values.Clear();
        }
    }

    /// <summary>Writes the file now if anything changed since the last save.</summary>
    public void Save()
    {
        string text;
        lock (_gate)
        {
            if (!IsDirty) return;
            text = Serialize();
            // Cleared together with taking the text: a change made during the write sets the flag
            // again and goes out with the next save.
            IsDirty = false;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            var tmp = FilePath + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                fs.Write(bytes);
                // The bytes must reach the disk before the rename, or a power loss could leave the
                // new name on incomplete content.
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, FilePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            lock (_gate) IsDirty = true; // try again at the next save
            Log.Error($"{Tag}could not save {FilePath}: {ex.Message}");
        }
    }

    void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            // Equal values cost no write. Equals also compares the boxed type, so int 1 over float
            // 1 counts as a change and replaces it.
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            IsDirty = true;
        }
    }

    string Serialize()
    {
        var values = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            // Each value is wrapped under its type's name, which Load needs to restore the type: 3
            // becomes {"int":3} and 0.5f becomes {"float":"0.5"}.
            values[k] = v switch
            {
                int i => new JsonObject { ["int"] = i },
                float f => new JsonObject { ["float"] = f.ToString("R", CultureInfo.InvariantCulture) },
                string s => new JsonObject { ["string"] = s },
                _ => null,
            };
        }
        return new JsonObject { ["version"] = 1, ["values"] = values }.ToJsonString();
    }

    void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath))?["values"]?.AsObject()
                       ?? throw new JsonException("no \"values\" object");
            foreach (var (k, node) in root)
            {
                // An entry that isn't an object is skipped alone, and the next written save drops
                // it from the file.
                if (node is not JsonObject o) continue;
                if (o["int"] is { } i) _values[k] = i.GetValue<int>();
                else if (o["float"] is { } f) _values[k] = float.Parse(f.GetValue<string>(), CultureInfo.InvariantCulture);
                else if (o["string"] is { } s) _values[k] = s.GetValue<string>();
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or IOException)
        {
            // Keep the unreadable file for inspection and start empty rather than fail the app.
            _values.Clear();
            Log.Error($"{Tag}{FilePath} is unreadable ({ex.Message}); starting with empty preferences");
            // The copy is needed because the next written save replaces the original. It
            // overwrites an earlier copy, and an IOException here doesn't stop construction.
            try { File.Copy(FilePath, FilePath + ".bad", overwrite: true); } catch (IOException) { }
        }
    }
}
