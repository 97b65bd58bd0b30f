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
/// <c>--shell FILE</c>; every key is optional and defaults to the value here.
/// </summary>
public sealed record ShellProfile
{
    public string Network { get; init; } = "wifi";
    public AdAvailability Banner { get; init; } = AdAvailability.Available;
    public AdAvailability Interstitial { get; init; } = AdAvailability.Available;
    public AdAvailability Cross { get; init; } = AdAvailability.Available;
    public AdAvailability Rewarded { get; init; } = AdAvailability.Available;
    public AdAvailability Native { get; init; } = AdAvailability.Available;

    /// <summary>Show requests for an interstitial that answer false before one is ready.</summary>
    public int InterstitialMisses { get; init; }

    public double VideoSeconds { get; init; } = 5;
    public double SkipAfterSeconds { get; init; } = 2;
    public double FailAfterSeconds { get; init; } = 1;

    /// <summary>Closes an interstitial by itself after this many seconds; 0 waits for its close button.</summary>
    public double InterstitialAutoCloseSeconds { get; init; }

    public string RewardItem { get; init; } = "coins";
    public int RewardAmount { get; init; } = 1;
    public double HandshakeDelaySeconds { get; init; } = 0.3;
    public double ToastSeconds { get; init; } = 2;
    public string MainAppUrls { get; init; } = "";
    public string AppName { get; init; } = "Kite";
    public int AppStoreCode { get; init; } = 1;
    public string AppStoreName { get; init; } = "Google Play";
    public string CountryCode { get; init; } = "US";
    public bool IsCN { get; init; }
    public bool Debug { get; init; }
    public float Density { get; init; } = 2f;
    public string PrivacyUrl { get; init; } = "https://example.com/privacy";
    public string TermsUrl { get; init; } = "https://example.com/terms";
    public string ContactUrl { get; init; } = "https://example.com/contact";
    public string? PickedImage { get; init; }
    public bool GrantPermissions { get; init; } = true;
    public bool NeedUpgrade { get; init; }
    public bool Rated { get; init; }
    public bool MicrophoneWorks { get; init; } = true;
    public bool AccountLoggedIn { get; init; }
    public bool NotificationsEnabled { get; init; } = true;
    public string IconsPath { get; init; } = "";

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
