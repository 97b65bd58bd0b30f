using static Kite.Host.Services.ServicePlatform;

namespace Kite.Host.Services;

/// <summary>The news-blast script: the native notice view of the internal services.</summary>
public sealed class NewsBlastScript
{
    static NymInternalAdapter A => NymInternalAdapter.getInstance();

    /// <summary>Names the object the native side sends its news answers to.</summary>
    public void SetGameObjectNameForNB(string name) => Tell(() => A.setGameObjName(name));
    /// <summary>Shows the news pop-up.</summary>
    public void DoNewsBlast() => Tell(A.doNewsBlast);
    /// <summary>Takes the news pop-up away.</summary>
    public void CancelShowNewsBlast() => Tell(A.cancelShowNewsBlast);
}
