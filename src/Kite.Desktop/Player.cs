using Kite.Engine.Logging;

namespace Kite.Desktop;

/// <summary>Placeholder until the player loop lands.</summary>
public static class Player
{
    public static int Run(string[] args)
    {
        Log.Info("Kite");
        return 0;
    }
}
