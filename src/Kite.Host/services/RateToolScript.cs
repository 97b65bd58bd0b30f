using static Kite.Host.Services.ServicePlatform;

namespace Kite.Host.Services;

/// <summary>The rating script: the store's rating view of the internal services.</summary>
public sealed class RateToolScript
{
    static NymInternalAdapter A => NymInternalAdapter.getInstance();

    public void SetGameObjectNameForRT(string name) => Tell(() => A.setGameObjName(name));
    public void RateUs() => Tell(A.rateUs);
    public void RateUsInApp() => Tell(A.rateUsInApp);
    public bool HasRated() => Ask(A.isRated, false);
}
