using Kite.Engine.Logging;
using static Kite.Host.Services.ServicePlatform;

namespace Kite.Host.Services;

/// <summary>
/// The analytics script: events with their parameters and screen events go to the native analytics SDK and to
/// the log. Off the phone they only go to the log.
/// </summary>
public sealed class AnalyticsSDKScript : IAnalyticsService
{
    static NymAnalyticsAdapter A => NymAnalyticsAdapter.getInstance();

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
    {
        Log.Info($"Analytics>> {eventName} {{{string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value))}}}");
        Tell(() => A.sendEventByMap(eventName, parameters));
    }

    /// <summary>An event without parameters, for the scripts.</summary>
    public void SendEvent(string eventName) => SendEvent(eventName, new Dictionary<string, string>());

    public void SendEvent(string action, string label)
    {
        Log.Info($"Analytics>> {action} {label}");
        Tell(() => A.sendEvent(action, label));
    }

    public void SendEvent(string category, string action, string label, long value)
    {
        Log.Info($"Analytics>> {category} {action} {label} {value}");
        Tell(() => A.sendEvent(category, action, label, value));
    }

    /// <summary>Reports that the child entered that screen.</summary>
    public void SendScreenEvent(string screenName)
    {
        Log.Info("Analytics>> screen " + screenName);
        Tell(() => A.sendScreen(screenName));
    }

    /// <summary>Starts a session of that analytics service.</summary>
    public void StartSession(AnalyticsType type) => Tell(() => A.startSession(type));
    /// <summary>Starts a session of every analytics service.</summary>
    public void StartAllSession() => Tell(A.startAllSession);
    /// <summary>Ends the analytics sessions.</summary>
    public void EndSession() => Tell(A.endSession);
    /// <summary>Tells analytics which sub app runs.</summary>
    public void SetSubAppName(string name) => Tell(() => A.sendSubAppName(name));
    /// <summary>Switches the analytics' test mode.</summary>
    public void SetDebugMode(bool debug) => Tell(() => A.setDebugMode(debug));
    /// <summary>Whether the analytics run in test mode.</summary>
    public bool GetDebugMode() => Ask(A.getDebugMode, false);
    /// <summary>Sets a property of the user for analytics.</summary>
    public void SetUserProperty(string property, string name) => Tell(() => A.setUserProperty(property, name));
}
