using Kite.Engine.Logging;
using Kite.Engine.Platform;

namespace Kite.Host.Shell;

/// <summary>
/// The object "[GlobalMessageManager]" that receives messages from the native side for the whole app; it lives
/// from the launch page to the end of the process.
/// </summary>
public sealed class GlobalMessageManager : Manager<GlobalMessageManager>
{
    /// <summary>Whether a file exists under the persistent data directory.</summary>
    public bool CheckFileExisting(string path)
    {
        var realPath = Application.PersistentDataPath + "/" + path;
        Log.Info("####CheckFileExisting, realPath is: " + realPath);
        return Kite.Engine.Assets.SafePath.IsInside(Application.PersistentDataPath, realPath) && File.Exists(realPath);
    }
}
