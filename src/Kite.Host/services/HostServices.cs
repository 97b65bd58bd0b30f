namespace Kite.Host.Services;

/// <summary>
/// The native-facing services the toolkits call. Each engine runtime lives on its own thread (tests run several
/// at once), so a service set here applies to the calling thread; unset, the logging stand-ins answer.
/// </summary>
public static class HostServices
{
    static readonly IAnalyticsService s_defaultAnalytics = new LogAnalyticsService();
    static readonly IHostActivity s_defaultActivity = new LogHostActivity();

    [ThreadStatic] static IAnalyticsService? t_analytics;
    [ThreadStatic] static IHostActivity? t_activity;

    public static IAnalyticsService Analytics
    {
        get => t_analytics ?? s_defaultAnalytics;
        set => t_analytics = value;
    }

    public static IHostActivity Activity
    {
        get => t_activity ?? s_defaultActivity;
        set => t_activity = value;
    }
}
