namespace Kite.Engine.Core;

/// <summary>
/// A component that answers messages by name itself instead of through its methods (script-bound behaviours
/// forward them to their script tables).
/// </summary>
public interface IMessageReceiver
{
    /// <summary>Handles the message if it has a receiver for it; returns whether it did.</summary>
    bool ReceiveMessage(string methodName, object? argument);
}
