namespace Kite.Host.Services;

/// <summary>The desktop stand-in: the call is written to the log.</summary>
public sealed class NullHostActivity : IHostActivity
{
    public static readonly NullHostActivity Instance = new();

    public void Call(string method, params object?[] args) =>
        Kite.Engine.Logging.Log.Info($"AndroidHelper>> {method}({string.Join(", ", args)})");
}
