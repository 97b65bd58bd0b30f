namespace Kite.Host.Services;

/// <summary>Where analytics events go: an event name and its text parameters.</summary>
public interface IAnalyticsService
{
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> parameters);
}

/// <summary>Until a real analytics service is plugged in, events are written to the log.</summary>
public sealed class LogAnalyticsService : IAnalyticsService
{
    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
    {
        var pairs = string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value));
        Kite.Engine.Logging.Log.Info($"Analytics>> {eventName} {{{pairs}}}");
    }
}
