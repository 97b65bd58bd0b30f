namespace Kite.Engine.Platform;

/// <summary>The platform the app presents as. The desktop app presents as Android unless told otherwise.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    Desktop,
}
