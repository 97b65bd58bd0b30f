using Kite.Engine.Logging;

namespace Kite.Host.Update;

/// <summary>Where the updater sends its analytics events.</summary>
public interface IAnalyticsSender
{
    void SendEvent(string eventName, Dictionary<string, string> data);
}

/// <summary>Sends nothing; the event goes to the debug log.</summary>
public sealed class NullAnalyticsSender : IAnalyticsSender
{
    public static readonly NullAnalyticsSender Instance = new();

    public void SendEvent(string eventName, Dictionary<string, string> data) =>
        Log.Debug("[AppUpdateAndDownloader] event " + eventName + " " + string.Join(",", data.Select(p => p.Key + "=" + p.Value)));
}
