namespace Velmora.Sdk.Voice.Janus;

/// <summary>The Janus server answered a request with an error.</summary>
internal sealed class JanusException(int code, string reason) : Exception($"Janus error {code}: {reason}")
{
    public int Code { get; } = code;
}
