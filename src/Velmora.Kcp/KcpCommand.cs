namespace Velmora.Kcp;

/// <summary>The command byte of a segment header.</summary>
internal enum KcpCommand : byte
{
    /// <summary>Data segment, first transmission or resend.</summary>
    Push = 81,

    /// <summary>Selective acknowledgement of one pushed segment.</summary>
    Ack = 82,

    /// <summary>Window probe: the peer's window has stayed at 0, ask for its current size.</summary>
    WindowAsk = 83,

    /// <summary>Window size report, the answer to a probe or a notice that our queue reopened.</summary>
    WindowTell = 84,
}
