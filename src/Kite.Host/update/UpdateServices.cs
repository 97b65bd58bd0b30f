namespace Kite.Host.Update;

/// <summary>
/// The native services the updater consults, set by whoever owns the native bridge; until then neutral
/// answers. One set per engine runtime, and a runtime belongs to its thread.
/// </summary>
public static class UpdateServices
{
    [ThreadStatic] static IInternalSdk? t_sdk;
    [ThreadStatic] static IAnalyticsSender? t_analytics;

    public static IInternalSdk InternalSdk
    {
        get => t_sdk ?? NeutralInternalSdk.Instance;
        set => t_sdk = value;
    }

    public static IAnalyticsSender Analytics
    {
        get => t_analytics ?? NullAnalyticsSender.Instance;
        set => t_analytics = value;
    }
}
