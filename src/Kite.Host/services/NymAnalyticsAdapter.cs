/*
 * Passes analytics sessions, events, screens and user properties to the native analytics object by
 * method name. The one shared instance keeps no state, so session and debug settings live on the
 * native side. Each call fetches that object anew through O.
 */
using Kite.Engine.Platform;

namespace Kite.Host.Services;

/// <summary>The native analytics object.</summary>
public sealed class NymAnalyticsAdapter
{
    static readonly NymAnalyticsAdapter s_instance = new();

    NymAnalyticsAdapter() { }

    public static NymAnalyticsAdapter getInstance() => s_instance;

    static NativeObject O => AndroidHelper.getAnalyticsManagerAndroidObject();

    /// <summary>
    /// Flags travel as one combined integer: AT_FLURRY with AT_GOOGLE is 1 + 4, so the native side
    /// gets 5.
    /// </summary>
    public void startSession(AnalyticsType type) => O.Call("startSession", (int)type);
    public void startAllSession() => O.Call("startAllSessions");
    public void endSession() => O.Call("endSession");
    public void sendEvent(string action, string label) => O.Call("sendEvent", action, label);
    /// <summary>
    /// Shares its native name with the two-argument overload; the arguments passed tell them apart.
    /// </summary>
    public void sendEvent(string category, string action, string label, long value) => O.Call("sendEvent", category, action, label, value);

    public void sendEventByMap(string eventName, IReadOnlyDictionary<string, string>? dic) =>
        AndroidHelper.WithMap(dic, map =>
        {
            // The callback must return a value, so it returns true, which this void method drops.
            O.Call("sendEventByMap", eventName, map);
            return true;
        });

    public void sendScreen(string screenName) => O.Call("sendScreenEvent", screenName);
    public void sendSubAppName(string name) => O.Call("setSubAppName", name);
    public void setDebugMode(bool debug) => O.Call("setDebugMode", debug);
    public bool getDebugMode() => O.Call<bool>("getDebugMode");
    public void setUserProperty(string property, string name) => O.Call("setUserProperties", property, name);
}
