namespace Velmora.Peers;

/// <summary>What a peer does with what its clients send.</summary>
public enum PeerMode
{
    /// <summary>Sends every received frame back to its client.</summary>
    Echo,

    /// <summary>Records the frames and answers nothing.</summary>
    Drop,

    /// <summary>Records the raw bytes only (for stream heads, which are not frames).</summary>
    Raw,
}
