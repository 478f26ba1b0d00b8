/*
 * Drives voice engines sharing one VoiceWorld through joins, data streams, role changes and engine
 * lifetime. A call returns its status at once, but its effects, such as InChannel, a role report
 * or a delivered message, are checked after the host has stepped. The world gathers reports as
 * text in Events, and the tests compare that list whole, so an extra report fails them as surely
 * as a missing one.
 */
using Velmora.Sdk.Voice;

namespace Velmora.Sdk.Tests.Voice;

public sealed class InProcessRoomTests
{
    [Fact]
    public void Members_of_a_channel_get_distinct_ids_and_each_others_stream_messages()
    {
        using var world = new VoiceWorld();
        var singer = world.InProcess("singer");
        var listener = world.InProcess("listener");
        var elsewhere = world.InProcess("elsewhere");
        Assert.Equal(VoiceError.Ok, singer.JoinChannel(null, "room", "", 0));
        Assert.Equal(VoiceError.Ok, listener.JoinChannel(null, "room", "", 0));
        // The third engine sits in another channel, so a message leaking across channels would add
        // a line to Events.
        Assert.Equal(VoiceError.Ok, elsewhere.JoinChannel(null, "other", "", 0));
        Assert.True(world.StepUntil(() => singer.InChannel && listener.InChannel && elsewhere.InChannel));
        Assert.NotEqual(0u, singer.LocalUid);
        Assert.NotEqual(singer.LocalUid, listener.LocalUid);

        int stream = singer.CreateDataStream(new DataStreamConfig { SyncWithAudio = false, Ordered = true });
        Assert.Equal(1, stream);
        Assert.Equal(VoiceError.Ok, singer.SendStreamMessage(stream, [1, 2, 3]));
        world.Host.Step();

        Assert.Equal([$"listener got 010203 from {singer.LocalUid} on 1"], world.Events);
    }

    [Fact]
    public void A_join_with_an_id_in_use_fails_and_stream_rules_are_enforced()
    {
        using var world = new VoiceWorld();
        var first = world.InProcess("first");
        var second = world.InProcess("second");
        // Both joins ask for id 42 before the host steps. The first caller keeps it, and the
        // second ends with no channel at all.
        first.JoinChannel(null, "room", "", 42);
        second.JoinChannel(null, "room", "", 42);
        world.Host.Step();
        Assert.Equal(42u, first.LocalUid);
        Assert.False(second.InChannel);
        Assert.Null(second.Channel);

        // Already in a channel, the engine refuses a valid name, yet an empty name gives
        // InvalidArgument, so the arguments are checked before the state.
        Assert.Equal(VoiceError.Refused, first.JoinChannel(null, "again", "", 0));
        Assert.Equal(VoiceError.InvalidArgument, first.JoinChannel(null, "", "", 0));
        Assert.Equal(VoiceError.InvalidArgument, second.JoinChannel(null, new string('x', 65), "", 0));
        // No stream has been created yet, so id 1 is invalid here. The loop below shows ids
        // counting up from 1.
        Assert.Equal(VoiceError.InvalidArgument, first.SendStreamMessage(1, [1]));
        for (int i = 1; i <= VoiceEngine.MaxDataStreams; i++)
        {
            Assert.Equal(i, first.CreateDataStream(new DataStreamConfig()));
        }
        Assert.Equal(VoiceError.TooManyStreams, first.CreateDataStream(new DataStreamConfig()));
        Assert.Equal(VoiceError.InvalidArgument, first.SendStreamMessage(1, []));
        Assert.Equal(VoiceError.InvalidArgument, first.SendStreamMessage(1, new byte[VoiceEngine.MaxStreamMessageBytes + 1]));
        Assert.Equal(VoiceError.NotInChannel, second.SendStreamMessage(second.CreateDataStream(new DataStreamConfig()), [1]));
    }

    [Fact]
    public void Role_changes_are_reported_once_per_change_on_a_later_frame()
    {
        using var world = new VoiceWorld();
        var engine = world.InProcess("me");
        Assert.Equal(VoiceError.Ok, engine.SetClientRole(ClientRole.CLIENT_ROLE_AUDIENCE));
        Assert.Equal(VoiceError.Ok, engine.SetClientRole(ClientRole.CLIENT_ROLE_BROADCASTER,
            new ClientRoleOptions { AudienceLatencyLevel = AudienceLatencyLevel.UltraLowLatency }));
        // The role is accepted at once but reported only by the step. Asking for audience adds no
        // report, so the single line goes from audience to broadcaster.
        Assert.Empty(world.Events);
        world.Host.Step();
        // The rejected value must also leave the options of the last accepted call in place, as
        // the final assertion checks.
        Assert.Equal(VoiceError.InvalidArgument, engine.SetClientRole((ClientRole)7));

        Assert.Equal(["me role CLIENT_ROLE_AUDIENCE -> CLIENT_ROLE_BROADCASTER"], world.Events);
        Assert.Equal(AudienceLatencyLevel.UltraLowLatency, engine.RoleOptions.AudienceLatencyLevel);
    }

    [Fact]
    public void The_run_keeps_one_engine_until_it_is_destroyed()
    {
        using var world = new VoiceWorld();
        var engine = VoiceEngine.GetEngine(world.World, "app");
        Assert.Same(engine, VoiceEngine.GetEngine(world.World, "app"));
        Assert.Same(engine, VoiceEngine.Of(world.World));
        engine.Destroy();
        // Destroying the engine clears the world's entry, which is why the next GetEngine must
        // build a new one.
        Assert.Null(VoiceEngine.Of(world.World));
        var next = VoiceEngine.GetEngine(world.World, "app");
        Assert.NotSame(engine, next);
        next.Destroy();
    }
}
