/*
 * Checks the RTP packet format byte by byte in both directions. Write is compared with a literal
 * array, and Read is run on hand-built packets, where null means the packet was refused.
 */
using Velmora.Sdk.Voice.Codec;
using Velmora.Sdk.Voice.Janus;

namespace Velmora.Sdk.Tests.Voice;

public sealed class RtpPacketTests
{
    [Fact]
    public void A_written_packet_is_a_bare_header_and_reads_back_to_its_frame()
    {
        // The fields are written high byte first: sequence 65535 becomes FF FF, and the second
        // argument becomes the bytes 1, 2, 3, 4 before the payload.
        byte[] bytes = RtpPacket.Write(new VoicePacket(65535, 0xDEADBEEF, [7, 8, 9], 20), 0x01020304);

        // Version 2, no extension, padding or CSRCs: the server reads no level from it, so none is sent.
        Assert.Equal([0x80, RtpPacket.PayloadType, 0xFF, 0xFF, 0xDE, 0xAD, 0xBE, 0xEF, 1, 2, 3, 4, 7, 8, 9], bytes);
        var read = RtpPacket.Read(bytes)!.Value;
        Assert.Equal((65535, 0xDEADBEEFu), (read.Sequence, read.Timestamp));
        Assert.Equal([7, 8, 9], read.Payload);
    }

    /// <summary>
    /// In the first row 0xB1 sets version 2, padding, extension and one CSRC. The payload starts at
    /// byte 24 (12 + 4 + 8), and the last byte, 2, removes two bytes from the end, leaving 5 and 6.
    /// </summary>
    public static TheoryData<string, byte[], byte[]?> Packets => new()
    {
        // A CSRC, a one-byte header extension of one word and two bytes of padding around the payload.
        { "csrc, extension, padding", [0xB1, 0xEF, 0, 1, 0, 0, 0, 2, 0, 0, 0, 3, 0, 0, 0, 4, 0xBE, 0xDE, 0, 1, 0x10, 0x85, 0, 0, 5, 6, 0, 2], [5, 6] },
        { "marker bit set", [0x80, 0x80 | RtpPacket.PayloadType, 0, 1, 0, 0, 0, 2, 0, 0, 0, 3, 9], [9] },
        { "another payload type", [0x80, 0, 0, 1, 0, 0, 0, 2, 0, 0, 0, 3, 9], null },
        { "not version 2", [0x40, RtpPacket.PayloadType, 0, 1, 0, 0, 0, 2, 0, 0, 0, 3, 9], null },
        { "shorter than a header", [0x80, RtpPacket.PayloadType, 0, 1], null },
        { "extension cut short", [0x90, RtpPacket.PayloadType, 0, 1, 0, 0, 0, 2, 0, 0, 0, 3, 0xBE], null },
        { "no payload", [0x80, RtpPacket.PayloadType, 0, 1, 0, 0, 0, 2, 0, 0, 0, 3], null },
    };

    /// <summary>
    /// A header without payload must give null, not an empty array.
    /// </summary>
    [Theory]
    [MemberData(nameof(Packets))]
    public void Read_takes_the_payload_past_csrcs_extensions_and_padding_and_refuses_what_is_not_ours(string _, byte[] bytes, byte[]? payload) =>
        Assert.Equal(payload, RtpPacket.Read(bytes)?.Payload);
}
