using static Kite.Host.Services.ServicePlatform;

namespace Kite.Host.Services;

/// <summary>The news-blast script: the native notice view of the internal services.</summary>
public sealed class NewsBlastScript
{
    static NymInternalAdapter A => NymInternalAdapter.getInstance();

    public void SetGameObjectNameForNB(string name) => Tell(() => A.setGameObjName(name));
    public void DoNewsBlast() => Tell(A.doNewsBlast);
    public void CancelShowNewsBlast() => Tell(A.cancelShowNewsBlast);
}
