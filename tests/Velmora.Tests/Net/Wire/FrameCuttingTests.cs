/*
 * Exercises a network worker's two halves without a socket: cutting received bytes into frames,
 * and batching queued requests into the send buffer. Bytes fed to the bare worker gather in its
 * receive buffer, and complete frames move to the connection's receive queue, which the tests read
 * under its lock. In the other direction, requests queued on a connection are packed by
 * StickPackage, whose result is the number of bytes in the batch. Decoding a queued body and the
 * stream that reads from an array are covered at the end.
 */
using Google.Protobuf;
using Google.Protobuf.WellKnownTypes;

namespace Velmora.Tests.net;

public class FrameCuttingTests
{
    /// <summary>A worker without a transport, so tests can feed its receive buffer and batch its queue.</summary>
    private sealed class BareWorker(NetConnection connection) : NetThread(connection)
    {
        public byte[] SendBuffer => mSendBuffer;

        protected override void Main()
        {
        }

        /// <summary>Cuts in place, or with the gathering cutter.</summary>
        public bool Gathered { get; init; }

        /// <summary>
        /// Appends at the receive offset, as a socket read would, then runs the chosen cutter.
        /// Bytes of an unfinished frame must survive between calls, and false means a framing
        /// error.
        /// </summary>
        public bool Feed(byte[] bytes)
        {
            bytes.CopyTo(mRecBuf, mRecBufOffset);
            mRecBufOffset += bytes.Length;
            return Gathered ? RecvPacketsGathered() : RecvPackets();
        }
    }

    private static byte[] Frame(ushort cmd, byte[] body)
    {
        var frame = new byte[9 + body.Length];
        var writer = new CommWriteBuf();
        writer.set(frame, frame.Length);
        // The length field leaves out its own four bytes but counts the other five head bytes, so
        // a one-byte body gives 6 in a frame of 10 bytes.
        writer.writeUInt32((uint)(body.Length + 5));
        writer.writeByte(1);
        writer.writeUInt16(7);
        writer.writeUInt16(cmd);
        body.CopyTo(frame, 9);
        return frame;
    }

    /// <summary>
    /// Copies the queue under the lock on the queue object, so assertions work on a snapshot.
    /// </summary>
    private static List<ResMessageItem> Received(NetConnection connection)
    {
        lock (connection.mRecvMessageQueue)
        {
            return [.. connection.mRecvMessageQueue];
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_split_anywhere_is_gathered_across_reads(bool gathered)
    {
        var body = Enumerable.Range(0, 20_000 - 9).Select(i => (byte)i).ToArray();
        var frame = Frame(4, body);
        // The cuts fall inside the length field, right after it, and then after the nine-byte head
        // and within the body of a 20,000-byte frame.
        foreach (int[] cuts in new[] { new[] { 1, 2, 3 }, new[] { 4 }, new[] { 9, 7000, 14_000 } })
        {
            var connection = new TCPConnection(EConnectionType.EGameServer, ReceiveQueueLimits.Default);
            var worker = new BareWorker(connection) { Gathered = gathered };
            int start = 0;
            // Appending the full length makes the last feed deliver whatever remains after the
            // final cut.
            foreach (int cut in cuts.Append(frame.Length))
            {
                Assert.True(worker.Feed(frame[start..cut]));
                start = cut;
            }
            var message = Assert.Single(Received(connection));
            Assert.Equal(body, message.msg.MsgContent);
            Assert.Equal(EConnectionType.EGameServer, message.connType);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Two_and_a_half_frames_queue_two_and_keep_the_half(bool gathered)
    {
        var connection = new TCPConnection(EConnectionType.EGateWayServer, ReceiveQueueLimits.Default);
        var worker = new BareWorker(connection) { Gathered = gathered };
        byte[] bytes = [.. Frame(1, [1]), .. Frame(2, []), .. Frame(3, [3, 3, 3])];
        // The frames take 10, 9 and 12 bytes. Holding back 5 of the 31 leaves 7 bytes of the
        // third, so the split falls inside its head.
        Assert.True(worker.Feed(bytes[..^5]));
        Assert.Equal(new ushort[] { 1, 2 }, Received(connection).Select(m => m.msg.head.cmd));
        Assert.True(worker.Feed(bytes[^5..]));
        var third = Received(connection)[2];
        Assert.Equal(new byte[] { 3, 3, 3 }, third.msg.MsgContent);
        // A frame with no body yields an empty array, not null.
        Assert.Empty(Received(connection)[1].msg.MsgContent!);
    }

    // The length field counts the bytes after it; below 5 the frame cannot hold its head.
    [Theory]
    [InlineData(0u, 4L, false)]
    [InlineData(4u, 8L, false)]
    [InlineData(65_533u, 65_537L, false)]
    [InlineData(uint.MaxValue, 4_294_967_299L, false)]
    [InlineData(4u, 8L, true)]
    [InlineData(65_533u, 65_537L, true)]
    public void A_length_field_out_of_range_is_a_framing_error(uint lengthField, long packetSize, bool gathered)
    {
        using var log = new LogCapture();
        var connection = new TCPConnection(EConnectionType.EGateWayServer, ReceiveQueueLimits.Default);
        var worker = new BareWorker(connection) { Gathered = gathered };
        var bad = new byte[9];
        // Only the first four bytes are writable, so the rest of the bad head stays zero. The
        // reported size is the field plus 4: 65,533 gives 65,537, one past the largest frame, and
        // the maximum value gives 4,294,967,299 rather than wrapping to 3.
        new CommWriteBuf { beginPtr = bad, length = 4 }.writeUInt32(lengthField);
        Assert.False(worker.Feed([.. Frame(1, [5]), .. bad]));
        // The good frame ahead of the bad one was queued before the error stopped the cutting.
        Assert.Single(Received(connection));
        Assert.Contains($"!!! InputRawData Error : 解析失败，包体长度异常，packetSize={packetSize}", log.Messages);
        Assert.Contains("RecvPackets Error : 读取网络数据异常", log.Messages);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_largest_frame_is_accepted(bool gathered)
    {
        var connection = new TCPConnection(EConnectionType.EGateWayServer, ReceiveQueueLimits.Default);
        var worker = new BareWorker(connection) { Gathered = gathered };
        // 65,536 bytes with the head included, which leaves 65,527 for the body.
        Assert.True(worker.Feed(Frame(1, new byte[65_536 - 9])));
        Assert.Equal(65_527, Assert.Single(Received(connection)).msg.msgContentLen);
    }

    [Fact]
    public void An_index_outside_the_buffer_is_logged_and_takes_nothing()
    {
        using var log = new LogCapture();
        var packet = new SocketPacket();
        // A start index equal to the array's length is already outside it. Like the null array and
        // the zero count, it consumes 0 bytes and does not throw.
        Assert.Equal(0, packet.InputRawData(new byte[4], 4, 1));
        Assert.Equal(0, packet.InputRawData(null, 0, 1));
        Assert.Equal(0, packet.InputRawData(new byte[4], 0, 0));
        Assert.Contains("!!! InputRawData Error : index out of range, bufferSize=4, index=4", log.Messages);
    }

    /// <summary>
    /// Only queues the requests: nothing is sent, so they wait for a worker to batch them.
    /// </summary>
    private static TCPConnection QueueBodies(params int[] bodySizes)
    {
        var connection = new TCPConnection(EConnectionType.EGateWayServer, ReceiveQueueLimits.Default);
        foreach (int size in bodySizes)
        {
            connection.SendBuffer(1, 1, new byte[size]);
        }
        return connection;
    }

    [Fact]
    public void Batches_fill_the_send_buffer_in_queue_order()
    {
        var small = QueueBodies(100, 100, 100);
        // Three frames of 100 + 9 bytes fit one batch, giving 327.
        Assert.Equal(327, new BareWorker(small).StickPackage());

        var large = QueueBodies(5000, 4000);
        var worker = new BareWorker(large);
        // 5009 + 4009 is 9018, more than the 8192-byte send buffer, so the second frame waits
        // whole for the next batch. An empty queue then gives 0.
        Assert.Equal(5009, worker.StickPackage());
        Assert.Equal(4009, worker.StickPackage());
        Assert.Equal(0, worker.StickPackage());
    }

    [Fact]
    public void A_stream_item_ends_its_batch()
    {
        var connection = new TCPConnection(EConnectionType.EStreamServer, ReceiveQueueLimits.Default);
        connection.SendBuffer(1, 1, [1]);
        connection.SendStream(0, 0, null, 7);
        connection.SendBuffer(2, 1, [2]);
        var worker = new BareWorker(connection);
        // The first frame takes 10 bytes and the stream item 2, its code alone in big-endian
        // order. The batch stops there despite the free space, and the last request goes out in
        // the next one.
        Assert.Equal(10 + 2, worker.StickPackage());
        Assert.Equal(new byte[] { 0, 7 }, worker.SendBuffer[10..12]);
        Assert.Equal(10, worker.StickPackage());
    }

    [Fact]
    public void A_request_that_cannot_be_packed_is_dropped_and_the_rest_go_on()
    {
        var connection = QueueBodies(10, 8184, 20);
        var worker = new BareWorker(connection);
        // A body of 8184 bytes makes a frame of 8193, one too many for the buffer. It leaves the
        // queue without adding bytes, and its neighbours of 19 and 29 share the batch.
        Assert.Equal(19 + 29, worker.StickPackage());
        Assert.Empty(connection.mSendMessageQueue);
    }

    [Fact]
    public void Listeners_decode_a_body_once_and_share_it()
    {
        var rsp = new NetWorkRspEvent();
        var body = new StringValue { Value = "room" }.ToByteArray();
        rsp.msgItem = new ResMessageItem { msg = new CSResMsg { MsgContent = body, msgContentLen = body.Length } };
        var first = rsp.Deserialize<StringValue>();
        Assert.Equal("room", first!.Value);
        Assert.Same(first, rsp.Deserialize<StringValue>());
        // The decoded object is kept after the first call, so asking for another message type
        // fails on the cast instead of parsing the body again.
        Assert.Throws<InvalidCastException>(() => rsp.Deserialize<Int32Value>());

        // Clearing drops the kept object; with a default item there is no message left to decode,
        // and the result is null.
        rsp.Clear();
        rsp.msgItem = default;
        Assert.Null(rsp.Deserialize<StringValue>());
    }

    [Fact]
    public void The_read_stream_follows_its_array()
    {
        var stream = new PBReadStream();
        Assert.False(stream.CanRead);
        Assert.Equal(-1, stream.ReadByte());
        stream.SetBuffer([1, 2, 3, 4], 3);
        Assert.Equal(3, stream.Length);
        var into = new byte[8];
        Assert.Equal(0, stream.Read(into, 0, 0));
        Assert.Equal(2, stream.Read(into, 0, 2));
        // Five bytes are asked for but one remains of the three readable ones, so the array's
        // fourth value is not returned.
        Assert.Equal(1, stream.Read(into, 2, 5));
        Assert.Equal(new byte[] { 1, 2, 3, 0 }, into[..4]);
        Assert.Equal(-1, stream.ReadByte());
        // Two back from the readable end of 3 is position 1, where the value 2 lies.
        Assert.Equal(1, stream.Seek(-2, SeekOrigin.End));
        Assert.Equal(2, stream.ReadByte());
        Assert.Equal("IO.IO_SeekBeforeBegin", Assert.Throws<IOException>(() => stream.Seek(-1, SeekOrigin.Begin)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => stream.Read(into, 0, -1));
        // Offset 6 plus 3 bytes passes the end of the eight-byte target, which is a different
        // exception from a negative count.
        Assert.Throws<ArgumentException>(() => stream.Read(into, 6, 3));
        stream.Position = 0;
        Assert.Equal(1, stream.ReadByte());
    }
}
