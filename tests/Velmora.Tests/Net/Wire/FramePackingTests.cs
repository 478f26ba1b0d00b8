/*
 * Checks how requests become wire frames and how received frames are read back. Pack fills two
 * buffers in the packer, one for the head and one for the body, and sets a length for each; only
 * those leading parts make up the frame. The request type and, for stream items, the stream code
 * decide the shape of the head. Failures come back as negative codes: -1 for too little room to
 * write, -2 for too few bytes to read and -19 for a missing or undersized array. The last test
 * covers the protobuf contracts.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Velmora.Tests.net;

public class FramePackingTests
{
    /// <summary>
    /// Joins only the used parts, since both buffers can be longer than the current frame.
    /// </summary>
    private static byte[] Frame(CSReqMsg packer) =>
        [.. packer.buffHeader.AsSpan(0, packer.headLength), .. packer.unPackBuff.AsSpan(0, packer.contentLen)];

    [Fact]
    public void A_buffer_request_is_the_nine_byte_head_then_the_body()
    {
        var packer = new CSReqMsg();
        Assert.Equal(0, packer.pack(DateTime.Now, new ReqMessageItem { type = ReqMsgType.E_Buff, cmdId = 0x0102, module = 0x0304, Buffer = [7, 8] }));
        // Length 7 is five head bytes after the field plus two of body. Then come version 1, the
        // module and the command, in that order, although the request names the command first.
        Assert.Equal(new byte[] { 0, 0, 0, 7, 1, 3, 4, 1, 2, 7, 8 }, Frame(packer));

        // Reuses the packer with no body: the content length must drop to 0 so that the earlier 7,
        // 8 do not leak into this frame.
        Assert.Equal(0, packer.pack(DateTime.Now, new ReqMessageItem { type = ReqMsgType.E_Buff, cmdId = 9 }));
        Assert.Equal(new byte[] { 0, 0, 0, 5, 1, 0, 0, 0, 9 }, Frame(packer));
    }

    [Fact]
    public void An_object_request_carries_the_serialised_message()
    {
        var packer = new CSReqMsg();
        var message = new StringValue { Value = "hi" };
        Assert.Equal(0, packer.pack(DateTime.Now, new ReqMessageItem { type = ReqMsgType.E_Object, cmdId = 3, module = 1, msg = message }));
        Assert.Equal(message.ToByteArray(), packer.unPackBuff[..packer.contentLen]);
        Assert.Equal((uint)(packer.contentLen + 5), packer.head.length);

        // A missing message is packed as an empty body and is not an error.
        Assert.Equal(0, packer.pack(DateTime.Now, new ReqMessageItem { type = ReqMsgType.E_Object, cmdId = 3 }));
        Assert.Equal(0, packer.contentLen);
    }

    // A frame must fit the worker's 8192-byte send buffer whole, head included, or it could never
    // leave the queue; larger bodies are refused here with the codec's short-buffer code.
    [Theory]
    [InlineData(ReqMsgType.E_Buff, (ushort)0, 8183, 0)]
    [InlineData(ReqMsgType.E_Buff, (ushort)0, 8184, -1)]
    [InlineData(ReqMsgType.E_Buff, (ushort)0, 8192, -1)]
    [InlineData(ReqMsgType.E_Buff, (ushort)0, 8193, -1)]
    [InlineData(ReqMsgType.E_Stream, (ushort)1, 8182, 0)]
    [InlineData(ReqMsgType.E_Stream, (ushort)1, 8183, -1)]
    [InlineData(ReqMsgType.E_Stream, (ushort)22, 8181, 0)]
    [InlineData(ReqMsgType.E_Stream, (ushort)22, 8182, -1)]
    [InlineData(ReqMsgType.E_Stream, (ushort)7, 8190, 0)]
    [InlineData(ReqMsgType.E_Stream, (ushort)7, 8191, -1)]
    [InlineData(ReqMsgType.E_Stream, (ushort)7, 9000, -1)]
    public void The_whole_frame_must_fit_the_send_buffer(ReqMsgType type, ushort streamCode, int bodySize, int expected)
    {
        // The limit is 8192 minus the head. A plain request has 9 head bytes, so 8183 fit; stream
        // code 1 has 10, code 22 has 11 and code 7 only 2, giving 8182, 8181 and 8190.
        var packer = new CSReqMsg();
        int code = packer.pack(DateTime.Now, new ReqMessageItem { type = type, streamCode = streamCode, Buffer = new byte[bodySize] });
        Assert.Equal(expected, code);
        if (code == 0)
        {
            Assert.Equal(bodySize, packer.contentLen);
            Assert.True(packer.headLength + packer.contentLen <= NetThread.SendPacketBuffSize);
        }
    }

    [Fact]
    public void An_oversized_object_request_is_refused_without_a_failure()
    {
        var packer = new CSReqMsg();
        var message = new BytesValue { Value = Google.Protobuf.ByteString.CopyFrom(new byte[9000]) };
        // The serialised message is larger than the body buffer, so the refusal must come back as
        // a code and not as an exception from the protobuf writer.
        Assert.Equal(-1, packer.pack(DateTime.Now, new ReqMessageItem { type = ReqMsgType.E_Object, msg = message }));
    }

    [Fact]
    public void Stream_items_get_the_head_of_their_stream_code()
    {
        var packer = new CSReqMsg();
        Assert.Equal(0, packer.pack(DateTime.Now, new ReqMessageItem { type = ReqMsgType.E_Stream, streamCode = 1 }));
        // Code 1 is followed by eight zero bytes. The command id given in the next case does not
        // appear in them.
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0 }, Frame(packer));

        Assert.Equal(0, packer.pack(DateTime.Now, new ReqMessageItem { type = ReqMsgType.E_Stream, streamCode = 1, Buffer = "r9"u8.ToArray(), cmdId = 5 }));
        Assert.Equal(new byte[] { 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, (byte)'r', (byte)'9' }, Frame(packer));

        Assert.Equal(0, packer.pack(DateTime.Now, new ReqMessageItem { type = ReqMsgType.E_Stream, streamCode = 22, cmdId = 0x0203, module = 4 }));
        // Codes 22 and 2 put the two-byte stream code before the ordinary nine-byte head. The
        // length field still counts only what follows it, so the one-byte body below gives 6.
        Assert.Equal(new byte[] { 0, 22, 0, 0, 0, 5, 1, 0, 4, 2, 3 }, Frame(packer));

        Assert.Equal(0, packer.pack(DateTime.Now, new ReqMessageItem { type = ReqMsgType.E_Stream, streamCode = 2, cmdId = 1, Buffer = [9] }));
        Assert.Equal(new byte[] { 0, 2, 0, 0, 0, 6, 1, 0, 0, 0, 1, 9 }, Frame(packer));

        Assert.Equal(0, packer.pack(DateTime.Now, new ReqMessageItem { type = ReqMsgType.E_Stream, streamCode = 7, cmdId = 1, module = 1 }));
        // Code 7 sends just the two code bytes, and the command and module are left out.
        Assert.Equal(new byte[] { 0, 7 }, Frame(packer));

        Assert.Equal(0, packer.pack(DateTime.Now, new ReqMessageItem { type = ReqMsgType.E_Stream, streamCode = 7, Buffer = [1, 2] }));
        Assert.Equal(new byte[] { 0, 7, 1, 2 }, Frame(packer));
    }

    [Fact]
    public void Heads_refuse_a_missing_or_short_buffer()
    {
        var head = new CSMsgHead { length = 5, version = 1 };
        Assert.Equal(-19, head.pack(null, 9, out _));
        Assert.Equal(-19, head.pack([], 9, out _));
        // An array shorter than the stated size is refused before anything is written, with the
        // same code as null.
        Assert.Equal(-19, head.pack(new byte[8], 9, out _));
        // Here the array is long enough but the stated size is 8. Length, version and module use 7
        // bytes, and the two-byte command no longer fits, so the used count stops at 7.
        Assert.Equal(-1, head.pack(new byte[16], 8, out int used));
        Assert.Equal(7, used);
        Assert.Equal(-19, new StreamBindHead().pack(new byte[4], 10, out _));
        Assert.Equal(-19, head.unpack(null, 9, out _));

        var read = new CSMsgHead();
        // After the length and the version one byte is left, too few for the module, so reading
        // stops at 5.
        Assert.Equal(-2, read.unpack([0, 0, 0, 5, 1, 0], 6, out used));
        Assert.Equal(5, used);
    }

    [Fact]
    public void A_received_frame_unpacks_into_its_head_and_an_owned_body()
    {
        byte[] frame = [0, 0, 0, 8, 1, 0, 2, 0, 3, 10, 20, 30, 99];
        var message = new CSResMsg();
        // Length 8 means three body bytes after the five head bytes, 12 in total. The trailing 99
        // belongs to no part of this frame.
        Assert.Equal(0, message.unpack(frame, 12, out int used));
        Assert.Equal(12, used);
        Assert.Equal((ushort)2, message.head.module);
        Assert.Equal((ushort)3, message.head.cmd);
        Assert.Equal(new byte[] { 10, 20, 30 }, message.MsgContent);
        Assert.Equal(3, message.msgContentLen);

        // One readable byte less and the body is incomplete, which is reported as a short read.
        Assert.Equal(-2, new CSResMsg().unpack(frame, 11, out _));

        var empty = new CSResMsg();
        Assert.Equal(0, empty.unpack([0, 0, 0, 5, 1, 0, 0, 0, 1], 9, out _));
        Assert.NotNull(empty.MsgContent);
        Assert.Empty(empty.MsgContent);
    }

    [Fact]
    public void The_shared_packer_is_made_once_zeroes_its_head_buffer_and_is_forgotten_by_clear()
    {
        // The packer is static state that outlives a test, so it is forgotten first to start from
        // a fresh one.
        CSReqMsg.Clear();
        var shared = CSReqMsg.Default;
        Assert.Equal(0, shared.pack(DateTime.Now, new ReqMessageItem { type = ReqMsgType.E_Buff, cmdId = 9, module = 3, Buffer = [1] }));
        // Fetching the shared packer again returns the same object but wipes the head just packed.
        // Callers must therefore use the head bytes before they read Default again.
        Assert.Same(shared, CSReqMsg.Default);
        Assert.All(shared.buffHeader, b => Assert.Equal(0, b));
        CSReqMsg.Clear();
        Assert.NotSame(shared, CSReqMsg.Default);
    }

    // The two head packers write the length field exactly as given, with version 1.
    [Fact]
    public void Heads_are_packed_with_the_length_as_given()
    {
        var packer = new CSReqMsg();
        // The given 3 is written unchanged; the five head bytes are not added, so the caller must
        // include them where they belong.
        Assert.Equal(0, packer.PackHead(0x0102, 0x0304, 3));
        Assert.Equal(9, packer.headLength);
        Assert.Equal(new byte[] { 0, 0, 0, 3, 1, 3, 4, 1, 2 }, packer.buffHeader[..9]);

        // 70,000 is 0x00011170, which needs more than 16 bits of the length field. It is also far
        // beyond the send buffer, yet this packer applies no such limit.
        Assert.Equal(0, packer.PackBroadCastStreamHead(22, 0x0102, 0x0304, 70_000));
        Assert.Equal(11, packer.headLength);
        Assert.Equal(new byte[] { 0, 22, 0, 1, 0x11, 0x70, 1, 3, 4, 1, 2 }, packer.buffHeader[..11]);
    }

    [Fact]
    public void The_message_contracts_round_trip_and_keep_unknown_fields()
    {
        var batch = new com.zevk.game.mock.message.BatchLeaveMessage { GameId = 4 };
        batch.LeaveMessages.Add(new com.zevk.game.mock.message.LeaveMessage { PlayerId = long.MaxValue });
        var back = com.zevk.game.mock.message.BatchLeaveMessage.Parser.ParseFrom(batch.ToByteArray());
        Assert.Equal(batch, back);
        Assert.Equal(long.MaxValue, back.LeaveMessages[0].PlayerId);
        // Bytes written by one contract parse as the other because the wire format carries field
        // numbers and types, not message names. The two must keep the same number for this field.
        Assert.Equal(5, com.zevk.game.mock.message.Pong.Parser.ParseFrom(new com.zevk.game.mock.message.Ping { GameId = 5 }.ToByteArray()).GameId);

        var leave = new com.zevk.game.gameserver.room.message.LeaveRoomReq { PlayerId = 7, RoomId = "r1", RoomType = 2, GameId = 3 };
        Assert.Equal("", new com.zevk.game.gameserver.room.message.LeaveRoomReq().RoomId);
        // Read as the smaller contract, the fields it does not know are kept and written back.
        var asLeave = com.zevk.game.mock.message.LeaveMessage.Parser.ParseFrom(leave.ToByteArray());
        Assert.Equal(7, asLeave.PlayerId);
        // Byte equality also depends on the order: the known field is written first and the kept
        // ones follow it.
        Assert.Equal(leave.ToByteArray(), asLeave.ToByteArray());
    }
}
