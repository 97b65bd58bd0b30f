using static Kite.Host.Services.ServicePlatform;

namespace Kite.Host.Services;

/// <summary>The rating script: the store's rating view of the internal services.</summary>
public sealed class RateToolScript
{
    static NymInternalAdapter A => NymInternalAdapter.getInstance();

    /// <summary>Names the object the native side sends its rating answers to.</summary>
    public void SetGameObjectNameForRT(string name) => Tell(() => A.setGameObjName(name));
    /// <summary>Opens the app's page in the store, to rate it.</summary>
    public void RateUs() => Tell(A.rateUs);
    /// <summary>Asks for a rating inside the app, where the store allows it.</summary>
    public void RateUsInApp() => Tell(A.rateUsInApp);
    /// <summary>Whether the app has been rated.</summary>
    public bool HasRated() => Ask(A.isRated, false);
}
