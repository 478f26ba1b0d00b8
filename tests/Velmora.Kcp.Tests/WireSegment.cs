/*
 * Builds segments for tests to feed into a session and parses the datagrams a session sends.
 * PushOf, AckOf and Control fill in the fields, ToBytes and Concat encode them, and ParseAll
 * reverses that. All of them use conversation 0, as the sessions under test do. Record equality
 * compares Data by reference, so tests compare fields rather than whole segments.
 */
using System.Buffers.Binary;

namespace Velmora.Kcp.Tests;

/// <summary>
/// A segment as it appears on the wire, encoded and decoded here by hand so that tests check the
/// session's bytes against the protocol layout rather than against its own encoder.
/// </summary>
internal sealed record WireSegment(uint Conv, byte Cmd, byte Frg, ushort Wnd, uint Ts, uint Sn, uint Una, byte[] Data)
{
    public const byte Push = 81;
    public const byte Ack = 82;
    public const byte WindowAsk = 83;
    public const byte WindowTell = 84;

    /// <summary>
    /// The default fragment number 0 makes the segment a complete message.
    /// </summary>
    public static WireSegment PushOf(uint sn, byte[] data, byte frg = 0, uint ts = 0, uint una = 0, ushort wnd = 128) =>
        new(0, Push, frg, wnd, ts, sn, una, data);

    public static WireSegment AckOf(uint sn, uint ts, uint una = 0, ushort wnd = 128) =>
        new(0, Ack, 0, wnd, ts, sn, una, []);

    /// <summary>
    /// Una still counts in a control segment: a window tell with una 5 acknowledges everything
    /// below sn 5.
    /// </summary>
    public static WireSegment Control(byte cmd, ushort wnd, uint una = 0) =>
        new(0, cmd, 0, wnd, 0, 0, una, []);

    /// <summary>
    /// The header is 24 bytes: conversation at 0, command at 4, fragment at 5, window at 6,
    /// timestamp at 8, sn at 12, una at 16 and length at 20. Data follows, so a one-byte push takes
    /// 25 bytes.
    /// </summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[24 + Data.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, Conv);
        bytes[4] = Cmd;
        bytes[5] = Frg;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(6), Wnd);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(8), Ts);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), Sn);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(16), Una);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(20), (uint)Data.Length);
        Data.CopyTo(bytes, 24);
        return bytes;
    }

    /// <summary>
    /// No MTU is applied, so a test can build a datagram larger than a session would send.
    /// </summary>
    public static byte[] Concat(params WireSegment[] segments) => segments.SelectMany(s => s.ToBytes()).ToArray();

    /// <summary>Splits a datagram the session sent; fails the test if it is not whole segments back to back.</summary>
    public static List<WireSegment> ParseAll(byte[] datagram)
    {
        var segments = new List<WireSegment>();
        var rest = datagram.AsSpan();
        while (rest.Length > 0)
        {
            Assert.True(rest.Length >= 24, "datagram ends inside a header");
            // The length must be read before the data can be bounded, which is why the header
            // check comes first.
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(rest[20..]);
            Assert.True(rest.Length >= 24 + len, "segment data runs past the datagram");
            segments.Add(new WireSegment(
                BinaryPrimitives.ReadUInt32LittleEndian(rest),
                rest[4],
                rest[5],
                BinaryPrimitives.ReadUInt16LittleEndian(rest[6..]),
                BinaryPrimitives.ReadUInt32LittleEndian(rest[8..]),
                BinaryPrimitives.ReadUInt32LittleEndian(rest[12..]),
                BinaryPrimitives.ReadUInt32LittleEndian(rest[16..]),
                rest.Slice(24, (int)len).ToArray()));
            // Each pass consumes at least 24 bytes, so the loop ends; an empty datagram gives an
            // empty list.
            rest = rest[(24 + (int)len)..];
        }

        return segments;
    }
}
