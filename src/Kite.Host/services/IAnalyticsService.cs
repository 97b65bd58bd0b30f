namespace Kite.Host.Services;

/// <summary>Where analytics events go: an event name and its text parameters. The service may keep the map.</summary>
public interface IAnalyticsService
{
    void SendEvent(string eventName, IReadOnlyDictionary<string, string> parameters);
}
