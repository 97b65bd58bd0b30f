namespace Kite.Host.Services;

/// <summary>Calls on the Android activity the app runs in (method name, boxed arguments, no result).</summary>
public interface IHostActivity
{
    void Call(string method, params object?[] args);
}

/// <summary>The desktop stand-in: the call is written to the log.</summary>
public sealed class LogHostActivity : IHostActivity
{
    public void Call(string method, params object?[] args) =>
        Kite.Engine.Logging.Log.Info($"AndroidHelper>> {method}({string.Join(", ", args)})");
}
