namespace Kite.Host.Services;

/// <summary>Until a real analytics service is plugged in, events are written to the log.</summary>
public sealed class NullAnalyticsService : IAnalyticsService
{
    public static readonly NullAnalyticsService Instance = new();

    public void SendEvent(string eventName, IReadOnlyDictionary<string, string> parameters)
    {
        var pairs = string.Join(", ", parameters.Select(p => p.Key + "=" + p.Value));
        Kite.Engine.Logging.Log.Info($"Analytics>> {eventName} {{{pairs}}}");
    }
}
