namespace Velmora;

/// <summary>Where a REST request stands in its attempts.</summary>
public enum HttpRequestState
{
    None = 0,
    WaitRetry = 1,
    Retrying = 2,
    Failed = 3,
    Success = 4,
}
