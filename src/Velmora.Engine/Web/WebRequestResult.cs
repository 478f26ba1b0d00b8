namespace Velmora.Engine;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,
    /// <summary>No answer: the host could not be reached, the connection broke, the time-out ran out, or the request was aborted.</summary>
    ConnectionError,
    /// <summary>The server answered with an error status (400 or above).</summary>
    ProtocolError,
    /// <summary>The body arrived but its download handler could not turn it into its result.</summary>
    DataProcessingError,
}
