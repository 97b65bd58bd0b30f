namespace Kite.Host.Services;

/// <summary>
/// The native-facing services of the running app (kept in its <see cref="HostContext"/>), set by whoever owns the
/// native bridge; setting null puts the logging stand-in back.
/// </summary>
public static class HostServices
{
    public static IAnalyticsService Analytics
    {
        get => HostContext.Current.Analytics;
        set => HostContext.Current.Analytics = value ?? NullAnalyticsService.Instance;
    }

    public static IHostActivity Activity
    {
        get => HostContext.Current.Activity;
        set => HostContext.Current.Activity = value ?? NullHostActivity.Instance;
    }

    public static IInternalSdk InternalSdk
    {
        get => HostContext.Current.InternalSdk;
        set => HostContext.Current.InternalSdk = value ?? NullInternalSdk.Instance;
    }
}
