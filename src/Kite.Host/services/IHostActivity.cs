namespace Kite.Host.Services;

/// <summary>Calls on the Android activity the app runs in (method name, boxed arguments, no result).</summary>
public interface IHostActivity
{
    void Call(string method, params object?[] args);
}
