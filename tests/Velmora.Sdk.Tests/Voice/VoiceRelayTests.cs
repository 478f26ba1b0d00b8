/*
 * Runs a real VoiceRelay on the loopback interface and checks who is admitted, who is refused and
 * whose messages are passed on. Whole engines from VoiceWorld join through it where events matter;
 * bare UdpClient sockets stand in for crashed, silent or uninvited clients, sending packets built
 * by RelayPacket. Answers come over the network, so the tests wait on a condition or a timeout
 * before they assert. The relay is created before its clients and so disposed after them.
 */
using System.Net;
using System.Net.Sockets;
using Velmora.Sdk.Voice;
using Velmora.Sdk.Voice.Relay;

namespace Velmora.Sdk.Tests.Voice;

public sealed class VoiceRelayTests
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so clients take the address from
    /// relay.LocalEndPoint.
    /// </summary>
    private static readonly IPEndPoint _loopback = new(IPAddress.Loopback, 0);

    [Fact]
    public void Members_joining_with_id_0_get_distinct_ids_and_messages_carry_the_senders_id()
    {
        using var relay = new VoiceRelay(_loopback);
        using var world = new VoiceWorld();
        var singer = world.Relayed("singer", relay.LocalEndPoint);
        var listener = world.Relayed("listener", relay.LocalEndPoint);
        singer.JoinChannel(null, "room", "", 0);
        listener.JoinChannel(null, "room", "", 0);
        Assert.True(world.StepUntil(() => singer.InChannel && listener.InChannel));
        Assert.NotEqual(singer.LocalUid, listener.LocalUid);

        int stream = singer.CreateDataStream(new DataStreamConfig());
        // Zero bytes and bytes above 0x7F have to come through unchanged, which the hex text of
        // the event shows.
        Assert.Equal(VoiceError.Ok, singer.SendStreamMessage(stream, [3, 0, 0, 0, 0xE8, 0xFD, 0, 0]));
        Assert.True(world.StepUntil(() => world.Events.Count == 1));
        Assert.Equal($"listener got 03000000E8FD0000 from {singer.LocalUid} on 1", world.Events[0]);

        listener.LeaveChannel();
        // The leave has to travel to the relay first, so the count is awaited instead of read at
        // once.
        Assert.True(world.StepUntil(() => relay.MemberCount == 1));
    }

    [Fact]
    public void A_relay_with_a_key_admits_only_joins_that_present_it()
    {
        using var relay = new VoiceRelay(_loopback, "room-key");
        using var world = new VoiceWorld();
        var stranger = world.Relayed("stranger", relay.LocalEndPoint);
        var member = world.Relayed("member", relay.LocalEndPoint);
        stranger.JoinChannel("wrong", "room", "", 0);
        member.JoinChannel("room-key", "room", "", 0);
        // Both outcomes are awaited: the member is in, and the refused stranger has no channel
        // left.
        Assert.True(world.StepUntil(() => member.InChannel && stranger.Channel is null));
        Assert.Equal(1, relay.MemberCount);
    }

    [Fact]
    public void A_datagram_from_an_address_that_did_not_join_is_not_passed_on()
    {
        using var relay = new VoiceRelay(_loopback);
        using var world = new VoiceWorld();
        var member = world.Relayed("member", relay.LocalEndPoint);
        member.JoinChannel(null, "room", "", 7);
        Assert.True(world.StepUntil(() => member.InChannel));

        using var outsider = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        outsider.Send(RelayPacket.MakeData(1, [1, 2, 3, 4, 5, 6, 7, 8]), relay.LocalEndPoint);
        // A join cut off after three bytes; the relay has to get past it and still admit the next
        // member.
        outsider.Send([RelayPacket.Join, 1, 2], relay.LocalEndPoint);
        // A second member's message, sent after the outsider's, shows the outsider's was dropped.
        var other = world.Relayed("other", relay.LocalEndPoint);
        other.JoinChannel(null, "room", "", 8);
        Assert.True(world.StepUntil(() => other.InChannel));
        other.SendStreamMessage(other.CreateDataStream(new DataStreamConfig()), [9]);
        Assert.True(world.StepUntil(() => world.Events.Count > 0));
        Assert.Equal(["member got 09 from 8 on 1"], world.Events);
    }

    [Fact]
    public void A_join_nobody_answers_fails_after_its_retries()
    {
        // The socket is bound but never read. Packets to it vanish without an error, whereas a
        // closed port could be reported as unreachable.
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var world = new VoiceWorld();
        var engine = world.Relayed("lonely", (IPEndPoint)silent.Client.LocalEndPoint!);
        engine.JoinChannel(null, "room", "", 0);
        // StepUntil gives up after ten seconds, so the retries have to be over by then.
        Assert.True(world.StepUntil(() => engine.Channel is null));
        Assert.False(engine.InChannel);
    }

    [Fact]
    public void A_client_that_crashed_rejoins_with_its_uid_from_a_new_port_at_once()
    {
        using var relay = new VoiceRelay(_loopback, "key");
        using var crashed = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        // The first byte of an answer tells its kind.
        Assert.Equal(RelayPacket.Joined, RawJoin(crashed, relay, 5, "key")[0]);

        // Without the key the uid is not taken over; with it the restarted client takes its place.
        using var stranger = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        Assert.Equal(RelayPacket.Refused, RawJoin(stranger, relay, 5, "wrong")[0]);
        using var restarted = new UdpRelayRoom(relay.LocalEndPoint);
        Assert.Equal(5u, Join(restarted, 5, "key"));
        // The first socket never left, yet the count stays at 1 because the restarted client took
        // over its entry.
        Assert.Equal(1, relay.MemberCount);
    }

    [Fact]
    public void A_full_channel_refuses_the_next_join_and_a_silent_member_expires()
    {
        // The two raw joins and the late one have to fit into these 400 ms, or an expired member
        // would already have freed a place.
        using var relay = new VoiceRelay(_loopback, maxMembers: 2, memberTimeout: TimeSpan.FromMilliseconds(400));
        using var talking = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var silent = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        RawJoin(talking, relay, 1, "");
        RawJoin(silent, relay, 2, "");
        using var late = new UdpRelayRoom(relay.LocalEndPoint);
        Assert.Equal(unchecked((uint)VoiceError.ChannelFull), Join(late, 3, ""));

        // The member that keeps sending stays; the silent one is dropped and frees its place.
        while (relay.MemberCount == 2)
        {
            // Sent about every 50 ms, several keep-alives fall within the 400 ms timeout, so one
            // delayed packet doesn't cost the member its place.
            talking.Send([RelayPacket.KeepAlive], relay.LocalEndPoint);
            Thread.Sleep(50);
        }
        Assert.Equal(1, relay.MemberCount);
        Assert.Equal(3u, Join(late, 3, ""));
    }

    [Theory]
    [InlineData("127.0.0.1:4000", "127.0.0.1:4000")]
    [InlineData("localhost:4001", "127.0.0.1:4001")]
    [InlineData("127.0.0.1", null)]
    [InlineData("127.0.0.1:0", null)]
    [InlineData("nonsense", null)]
    [InlineData("", null)]
    public void Relay_addresses_are_read_as_host_and_port(string setting, string? expected)
    {
        var address = UdpRelayRoom.ParseAddress(setting);
        // MapToIPv4 turns an IPv4 address held in IPv6 form back into the dotted text that is
        // compared. A missing port, port 0 and plain text have to give null.
        Assert.Equal(expected, address is null ? null : address.Address.MapToIPv4() + ":" + address.Port);
    }

    /// <summary>A join from a bare socket; the relay's answer.</summary>
    private static byte[] RawJoin(UdpClient client, VoiceRelay relay, uint uid, string key)
    {
        // Without an answer Receive throws after five seconds instead of blocking the test run.
        client.Client.ReceiveTimeout = 5000;
        client.Send(RelayPacket.MakeJoin(1, uid, "room", key), relay.LocalEndPoint);
        var from = new IPEndPoint(IPAddress.Any, 0);
        return client.Receive(ref from);
    }

    /// <summary>Joins and waits: the uid given, or the refusal's code as unsigned.</summary>
    private static uint Join(UdpRelayRoom room, uint uid, string key)
    {
        // The handlers are attached before the join is sent, so a quick answer isn't missed. They
        // stay attached: when a room joins a second time, the handlers of the first call run
        // again, and TrySetResult ignores them because that task is already complete.
        var outcome = new TaskCompletionSource<uint>();
        room.Joined += id => outcome.TrySetResult(id);
        // The cast keeps the bits, so a code of -1 would come out as 4294967295 and can't be
        // mistaken for the small uids used here.
        room.JoinFailed += code => outcome.TrySetResult(unchecked((uint)code));
        room.Join("room", key, uid);
        // Has to come before Result, which would block without limit if no answer came.
        Assert.True(outcome.Task.Wait(5000));
        return outcome.Task.Result;
    }
}
