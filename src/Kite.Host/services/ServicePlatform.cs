using Kite.Engine.Platform;

namespace Kite.Host.Services;

/// <summary>
/// The service scripts reach the native side only where there is one (Android, and the iOS identity); on
/// other platforms they answer defaults and no adapter is touched.
/// </summary>
internal static class ServicePlatform
{
    public static bool UsesBridge => Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    public static T Ask<T>(Func<T> native, T fallback) => UsesBridge ? native() : fallback;

    public static void Tell(Action native)
    {
        if (UsesBridge) native();
    }
}
