/*
 * Converts between the 24 header bytes of a segment and a value with named fields. Read and Write
 * use the same fixed offsets, so a layout change must be made in both, and in Size if the total
 * changes. Read takes whatever command byte it finds; HasKnownCommand is the separate check for
 * it.
 */
using System.Buffers.Binary;

namespace Velmora.Kcp;

/// <summary>
/// The 24-byte header in front of every segment on the wire. All integers are little-endian;
/// <see cref="Length"/> payload bytes follow it.
/// </summary>
internal readonly record struct SegmentHeader(
    uint Conversation,
    KcpCommand Command,
    byte Fragment,
    ushort Window,
    uint Timestamp,
    uint Sequence,
    uint Una,
    uint Length)
{
    public const int Size = 24;

    /// <summary>
    /// Needs at least Size bytes, since the last field covers bytes 20 to 23; a shorter span
    /// throws.
    /// </summary>
    public static SegmentHeader Read(ReadOnlySpan<byte> source) => new(
        BinaryPrimitives.ReadUInt32LittleEndian(source),
        (KcpCommand)source[4],
        source[5],
        BinaryPrimitives.ReadUInt16LittleEndian(source[6..]),
        BinaryPrimitives.ReadUInt32LittleEndian(source[8..]),
        BinaryPrimitives.ReadUInt32LittleEndian(source[12..]),
        BinaryPrimitives.ReadUInt32LittleEndian(source[16..]),
        BinaryPrimitives.ReadUInt32LittleEndian(source[20..]));

    public void Write(Span<byte> destination)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(destination, Conversation);
        destination[4] = (byte)Command;
        destination[5] = Fragment;
        BinaryPrimitives.WriteUInt16LittleEndian(destination[6..], Window);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[8..], Timestamp);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[12..], Sequence);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[16..], Una);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[20..], Length);
    }

    /// <summary>
    /// A range test, so it relies on the command values from Push to WindowTell having no gaps.
    /// </summary>
    public bool HasKnownCommand => Command is >= KcpCommand.Push and <= KcpCommand.WindowTell;
}
