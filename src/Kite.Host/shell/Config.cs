using System.Globalization;
using System.Text.Json;

namespace Kite.Host.Shell;

/// <summary>The build configuration from the packaged "config.json"; property names are its JSON keys.</summary>
public sealed class Config
{
    // Read-only outside the host: the limits and the index key guard the app against its own packs.
    /// <summary>The content version the app asks the server for.</summary>
    public int wrapVersion { get; internal set; }
    /// <summary>The version of the content shipped with the app.</summary>
    public int resVersion { get; internal set; }
    /// <summary>Whether this is a pre-launch build.</summary>
    public bool prelaunch { get; internal set; }
    /// <summary>Use the built-in mirror list even where the native side has its own.</summary>
    public bool testLocalUrl { get; internal set; }
    /// <summary>The iOS build's local settings text.</summary>
    public string iosLocalPro { get; internal set; } = "";
    /// <summary>The Android build's local settings text.</summary>
    public string androidLocalPro { get; internal set; } = "";
    /// <summary>The scripts' memory ceiling in MB (0: none).</summary>
    public int luaMemoryLimitMB { get; internal set; } = 512;
    /// <summary>How long one call into the scripts (a frame's event, Main) may run before it is interrupted (0: no limit).</summary>
    public int luaTimeLimitSeconds { get; internal set; } = 5;
    /// <summary>The Ed25519 public key (base64) the content server's indexes must be signed with; empty: unsigned.</summary>
    public string indexPublicKey { get; internal set; } = "";

    /// <summary>
    /// Reads one JSON object. A missing key, or one set to null, keeps its default; unknown keys are ignored.
    /// Text that is not an object of these keys with values of their kinds is rejected as a whole.
    /// </summary>
    public static Config Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var document = Kite.Engine.Assets.StrictJson.Parse(text);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("The configuration is not a JSON object but " + Kind(root) + ".");

        var config = new Config();
        foreach (var property in root.EnumerateObject())
        {
            var value = property.Value;
            if (value.ValueKind == JsonValueKind.Null) continue;
            switch (property.Name)
            {
                case nameof(wrapVersion): config.wrapVersion = Int32(property); break;
                case nameof(resVersion): config.resVersion = Int32(property); break;
                case nameof(prelaunch): config.prelaunch = Boolean(property); break;
                case nameof(testLocalUrl): config.testLocalUrl = Boolean(property); break;
                case nameof(iosLocalPro): config.iosLocalPro = Text(property); break;
                case nameof(androidLocalPro): config.androidLocalPro = Text(property); break;
                case nameof(luaMemoryLimitMB): config.luaMemoryLimitMB = Int32(property); break;
                case nameof(luaTimeLimitSeconds): config.luaTimeLimitSeconds = Int32(property); break;
                case nameof(indexPublicKey): config.indexPublicKey = Text(property).Trim(); break;
            }
        }
        return config;
    }

    /// <summary>A list setting split on "," without trimming; an empty setting gives one empty identifier.</summary>
    public static string[] SplitList(string list) => list.Split(',');

    static int Int32(JsonProperty property) =>
        property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var number)
            ? number
            : throw Mismatch(property, "a 32-bit integer");

    static bool Boolean(JsonProperty property) => property.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Mismatch(property, "a boolean"),
    };

    static string Text(JsonProperty property) =>
        property.Value.ValueKind == JsonValueKind.String
            ? property.Value.GetString()!
            : throw Mismatch(property, "a string");

    static FormatException Mismatch(JsonProperty property, string expected) =>
        new(string.Create(CultureInfo.InvariantCulture,
            $"\"{property.Name}\" must be {expected}, not {Kind(property.Value)} {property.Value.GetRawText()}."));

    static string Kind(JsonElement element) => element.ValueKind.ToString().ToLowerInvariant();
}
