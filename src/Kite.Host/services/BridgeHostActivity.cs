namespace Kite.Host.Services;

/// <summary>Calls on the activity go to the native side (method by name, no result).</summary>
public sealed class BridgeHostActivity : IHostActivity
{
    public void Call(string method, params object?[] args) => AndroidHelper.getObj().Call(method, args);
}
