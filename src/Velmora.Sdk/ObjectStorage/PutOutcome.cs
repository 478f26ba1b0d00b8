namespace Velmora.Sdk.ObjectStorage;

/// <summary>How an asynchronous put ended, handed to its completion on the client's thread.</summary>
public sealed class PutOutcome(object? state, Exception? error)
{
    /// <summary>What the caller passed with the put.</summary>
    public object? State { get; } = state;

    /// <summary>Why the put failed, or null when the object is stored.</summary>
    public Exception? Error { get; } = error;

    public bool Succeeded => Error is null;

    /// <summary>Ends the put: returns when it succeeded and throws its error otherwise.</summary>
    public void End()
    {
        if (Error is not null)
        {
            throw Error;
        }
    }
}
