using System.Text.Json;
using Kite.Engine.Logging;

namespace Kite.Host.Services;

/// <summary>
/// The JSON records the native side sends as message text. A missing key keeps its initial value; a text that
/// is not a JSON object is logged and keeps what was read before the fault, so a broken answer never throws into a handler.
/// </summary>
internal static class NativePayload
{
    /// <summary>Fills a record from <paramref name="message"/>; false when it was empty or could not be read whole.</summary>
    public static bool Read(string? message, string record, Action<JsonElement> fill)
    {
        if (string.IsNullOrEmpty(message)) return false;
        try
        {
            using var doc = JsonDocument.Parse(message);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            fill(doc.RootElement);
            return true;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"PluginManager>>{record}: unreadable native answer '{message}' ({ex.Message})");
            return false;
        }
    }

    public static string? Text(JsonElement o, string key) => o.TryGetProperty(key, out var v) ? v.ValueKind switch
    {
        JsonValueKind.String => v.GetString(),
        JsonValueKind.Null => null,
        _ => v.GetRawText(),
    } : null;

    public static int? Int(JsonElement o, string key)
    {
        if (!o.TryGetProperty(key, out var v)) return null;
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n)) return n;
        if (v.ValueKind == JsonValueKind.String && int.TryParse(v.GetString(), System.Globalization.NumberStyles.Integer,
                System.Globalization.CultureInfo.InvariantCulture, out n)) return n;
        throw new FormatException($"\"{key}\" is not a whole number");
    }
}

public sealed class AdClass
{
    public int ad_type = -1;
    public string? error_msg;
    public string? ad_id;

    public AdType Type => (AdType)ad_type;

    /// <summary>The record names an ad kind (a code the enumeration lacks counts: the SDK may add kinds).</summary>
    public bool HasType => ad_type != -1;

    public static AdClass Parse(string? message)
    {
        var r = new AdClass();
        NativePayload.Read(message, nameof(AdClass), o =>
        {
            r.ad_type = NativePayload.Int(o, "ad_type") ?? r.ad_type;
            r.error_msg = NativePayload.Text(o, "error_msg") ?? r.error_msg;
            r.ad_id = NativePayload.Text(o, "ad_id") ?? r.ad_id;
        });
        return r;
    }
}

public sealed class RewardClass
{
    public string item_name = "";
    public int amount;
    public int isskipped;

    /// <summary>The record, or null when the text cannot be read whole: half a record must not pay a reward.</summary>
    public static RewardClass? TryParse(string? message)
    {
        var r = new RewardClass();
        return NativePayload.Read(message, nameof(RewardClass), o =>
        {
            r.item_name = NativePayload.Text(o, "item_name") ?? r.item_name;
            r.amount = NativePayload.Int(o, "amount") ?? r.amount;
            r.isskipped = NativePayload.Int(o, "isskipped") ?? r.isskipped;
        }) ? r : null;
    }
}

public sealed class MicrophoneStatus
{
    public int volume = -100;
    public string error = "";
    public string state = "";

    public static MicrophoneStatus Parse(string? message)
    {
        var r = new MicrophoneStatus();
        NativePayload.Read(message, nameof(MicrophoneStatus), o =>
        {
            r.volume = NativePayload.Int(o, "volume") ?? r.volume;
            r.error = NativePayload.Text(o, "error") ?? r.error;
            r.state = NativePayload.Text(o, "state") ?? r.state;
        });
        return r;
    }
}

public sealed class PickImageFinished
{
    public string path = "";

    public static PickImageFinished Parse(string? message)
    {
        var r = new PickImageFinished();
        NativePayload.Read(message, nameof(PickImageFinished), o => r.path = NativePayload.Text(o, "path") ?? r.path);
        return r;
    }
}
