namespace Kite.Engine.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: no connection, a broken transfer, a time-out, an abort, a missing local file.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (400 or above).</summary>
    ProtocolError,
    /// <summary>The receive handler refused or failed on the data.</summary>
    DataProcessingError,
}
