using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Kite.Engine.Platform;

namespace Kite.Desktop.Shell;

/// <summary>How an ad kind behaves when it is asked for.</summary>
public enum AdAvailability
{
    /// <summary>Shown; the SDK calls back as for a real ad.</summary>
    Available,

    /// <summary>Not ready: the show request answers false.</summary>
    Unavailable,

    /// <summary>The show request answers true, then the ad fails to play.</summary>
    Fail,
}

/// <summary>
/// What the desktop shell answers in the place of the phone's services. Read from the JSON file of
/// <c>--shell FILE</c>; every key is optional and defaults to the value here. The properties have setters rather
/// than init: the generated reader passes init-only ones as constructor arguments, which loses these defaults.
/// </summary>
public sealed record ShellProfile
{
    public string Network { get; set; } = "wifi";
    public AdAvailability Banner { get; set; } = AdAvailability.Available;
    public AdAvailability Interstitial { get; set; } = AdAvailability.Available;
    public AdAvailability Cross { get; set; } = AdAvailability.Available;
    public AdAvailability Rewarded { get; set; } = AdAvailability.Available;
    public AdAvailability Native { get; set; } = AdAvailability.Available;

    /// <summary>Show requests for an interstitial that answer false before one is ready.</summary>
    public int InterstitialMisses { get; set; }

    public double VideoSeconds { get; set; } = 5;
    public double SkipAfterSeconds { get; set; } = 2;
    public double FailAfterSeconds { get; set; } = 1;

    /// <summary>Closes an interstitial by itself after this many seconds; 0 waits for its close button.</summary>
    public double InterstitialAutoCloseSeconds { get; set; }

    public string RewardItem { get; set; } = "coins";
    public int RewardAmount { get; set; } = 1;
    public double HandshakeDelaySeconds { get; set; } = 0.3;
    public double ToastSeconds { get; set; } = 2;
    public string MainAppUrls { get; set; } = "";
    public string AppName { get; set; } = "Kite";
    public int AppStoreCode { get; set; } = 1;
    public string AppStoreName { get; set; } = "Google Play";
    public string CountryCode { get; set; } = "US";
    public bool IsCN { get; set; }
    public bool Debug { get; set; }
    public float Density { get; set; } = 2f;
    public string PrivacyUrl { get; set; } = "https://example.com/privacy";
    public string TermsUrl { get; set; } = "https://example.com/terms";
    public string ContactUrl { get; set; } = "https://example.com/contact";
    public string? PickedImage { get; set; }
    public bool GrantPermissions { get; set; } = true;
    public bool NeedUpgrade { get; set; }
    public bool Rated { get; set; }
    public bool MicrophoneWorks { get; set; } = true;
    public bool AccountLoggedIn { get; set; }
    public bool NotificationsEnabled { get; set; } = true;
    public string IconsPath { get; set; } = "";

    [JsonIgnore]
    public NetworkReachability Reachability => ParseNetwork(Network);

    public static NetworkReachability ParseNetwork(string text) => text.ToLowerInvariant() switch
    {
        "on" or "data" or "carrier" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "wifi" => NetworkReachability.ReachableViaLocalAreaNetwork,
        "off" or "none" => NetworkReachability.NotReachable,
        _ => throw new FormatException($"network must be on, wifi or off, not '{text}'"),
    };

    // The reader is generated at build time (ShellProfileJson): the published player has no runtime code generation.
    static readonly JsonSerializerOptions s_json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter<AdAvailability>(JsonNamingPolicy.CamelCase) },
        TypeInfoResolver = ShellProfileJson.Default,
    };

    /// <summary>Reads a profile; a broken file or an unknown key is an error that names it.</summary>
    public static ShellProfile Load(string path)
    {
        try
        {
            var profile = JsonSerializer.Deserialize(File.ReadAllText(path), (JsonTypeInfo<ShellProfile>)s_json.GetTypeInfo(typeof(ShellProfile)))
                          ?? throw new FormatException("the file holds no object");
            _ = profile.Reachability;
            return profile;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or FormatException)
        {
            throw new FormatException($"--shell {path}: {ex.Message}", ex);
        }
    }
}

/// <summary>The profile's JSON reader, generated at build time.</summary>
[JsonSerializable(typeof(ShellProfile))]
internal sealed partial class ShellProfileJson : JsonSerializerContext;
