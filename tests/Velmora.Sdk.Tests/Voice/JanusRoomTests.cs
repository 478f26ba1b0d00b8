using System.Collections.Concurrent;
using System.Diagnostics;
using Velmora.Engine;
using Velmora.Peers;
using Velmora.Sdk.Voice;
using Velmora.Sdk.Voice.Codec;
using Velmora.Sdk.Voice.Janus;

namespace Velmora.Sdk.Tests.Voice;

/// <summary>Voice rooms on a Janus server of the test's own, on loopback.</summary>
public sealed class JanusRoomTests
{
    [JanusFact]
    public void Two_members_of_one_room_hear_each_others_tone_and_see_each_other_come_and_go()
    {
        using var server = JanusServer.Start();
        using var a = new Member(server, 440);
        using var b = new Member(server, 660);
        a.Join("4242", 11);
        b.Join("4242", 12);

        var clock = Stopwatch.StartNew();
        for (int frame = 0; frame < 150; frame++)
        {
            while (clock.Elapsed.TotalMilliseconds < frame * JitterBuffer.FrameMs)
            {
                Thread.Sleep(1);
            }
            a.Speak(frame);
            b.Speak(frame);
            a.Listen();
            b.Listen();
        }

        // Each hears the other's tone, not its own (the server leaves a member out of its own mix) and
        // nothing between; by power at the frequency, which a late frame on a busy machine does not upset.
        AssertTone(a.Heard(), 660, [440, 550, 880]);
        AssertTone(b.Heard(), 440, [660, 550, 330]);
        // B joined after A: A is told of B, B finds A in the room.
        Assert.Contains(12u, a.Members);
        Assert.Contains(11u, b.Members);

        b.Room.Leave();
        Assert.True(SpinWait.SpinUntil(() => a.Left.Contains(12u), 5000));
    }

    [JanusFact]
    public void A_taken_uid_and_a_wrong_pin_are_refused()
    {
        using var server = JanusServer.Start();
        using var a = new Member(server, 440);
        using var b = new Member(server, 440);
        using var c = new Member(server, 440);
        a.Join("7", 5, "pin");
        Assert.Equal(VoiceError.UidInUse, b.JoinFails("7", 5, "pin"));
        Assert.Equal(VoiceError.InvalidChannelKey, c.JoinFails("7", 6, "other"));
        // With no uid asked for, the room gives one.
        c.Join("7", 0, "pin");
        Assert.NotEqual(0u, c.Uid);
    }

    [JanusFact]
    public void The_speaker_list_and_volumes_reach_the_engines_events()
    {
        using var server = JanusServer.Start();
        using var world = new VoiceWorld("mic");
        var singer = world.Watch("singer", VoiceEngine.Create("app", new JanusRoom(server.ApiUrl), world.World));
        var listener = world.Watch("listener", VoiceEngine.Create("app", new JanusRoom(server.ApiUrl), world.World));
        var joined = new List<uint>();
        var reports = new List<SpeakerVolume[]>();
        listener.OnMemberJoined += joined.Add;
        listener.OnVolumeIndication += (speakers, total) => reports.Add(speakers);
        listener.EnableAudioVolumeIndication(200, 0, true);
        listener.JoinChannel(null, "sample room", "", 21);
        Assert.True(world.StepUntil(() => listener.InChannel));
        singer.JoinChannel(null, "sample room", "", 22);
        singer.SetClientRole(ClientRole.CLIENT_ROLE_BROADCASTER);
        Assert.True(world.StepUntil(() => singer.InChannel && joined.Contains(22u)));

        var mic = (ScriptedMicrophone)world.World.Audio.Microphone;
        Assert.True(world.StepUntil(() =>
        {
            mic.Feed(null, [.. Enumerable.Range(0, 960).Select(i => 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / 48000))]);
            return reports.Any(r => r.Any(s => s.Uid == JanusRoom.MixUid && s.Vad && s.Volume > 100));
        }));
        Assert.Equal([22u], listener.Members);
    }

    private static void AssertTone(short[] heard, double hz, double[] others)
    {
        Assert.True(heard.Length > 48000, $"only {heard.Length} samples were heard");
        double power = Power(heard, hz);
        Assert.All(others, other => Assert.True(power > 20 * Power(heard, other), $"{hz} Hz is not louder than {other} Hz"));
    }

    /// <summary>The signal's power at one frequency (Goertzel).</summary>
    private static double Power(short[] samples, double hz)
    {
        double k = 2 * Math.Cos(2 * Math.PI * hz / 48000), s1 = 0, s2 = 0;
        foreach (short sample in samples)
        {
            (s2, s1) = (s1, sample + k * s1 - s2);
        }
        return s1 * s1 + s2 * s2 - k * s1 * s2;
    }

    /// <summary>One client: a room, an encoder of its tone and a decoder of what it hears, and what the room reported.</summary>
    private sealed class Member : IDisposable
    {
        private readonly double _hz;
        private readonly VoiceEncoder _encoder = new();
        private readonly SpeakerStream _stream = new();
        private readonly List<short> _heard = [];
        private readonly BlockingCollection<int> _outcome = [];

        public Member(JanusServer server, double hz)
        {
            _hz = hz;
            Room = new JanusRoom(server.ApiUrl);
            Room.Joined += uid =>
            {
                Uid = uid;
                _outcome.Add(0);
            };
            Room.JoinFailed += _outcome.Add;
            Room.AudioReceived += (uid, packet) =>
            {
                Assert.Equal(JanusRoom.MixUid, uid);
                lock (_stream)
                {
                    _stream.Arrive(packet, Now);
                }
            };
            Room.MemberJoined += uid => Members.Add(uid);
            Room.MemberLeft += uid => Left.Add(uid);
        }

        public JanusRoom Room { get; }

        public uint Uid { get; private set; }

        public ConcurrentBag<uint> Members { get; } = [];

        public ConcurrentBag<uint> Left { get; } = [];

        private static double Now => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

        public void Join(string channel, uint uid, string key = "") => Assert.Equal(0, JoinFails(channel, uid, key));

        /// <summary>Joins and waits for the outcome: 0 when joined, else the error.</summary>
        public int JoinFails(string channel, uint uid, string key)
        {
            Room.Join(channel, key, uid);
            Assert.True(_outcome.TryTake(out int outcome, 10000), "the join got no answer");
            return outcome;
        }

        public void Speak(int frame)
        {
            var pcm = new short[VoiceEncoder.FrameSamples];
            for (int i = 0; i < pcm.Length; i++)
            {
                double t = (frame * pcm.Length + i) / 48000.0;
                pcm[i] = (short)(8000 * Math.Sin(2 * Math.PI * _hz * t));
            }
            _encoder.Add(pcm, Room.SendAudio);
        }

        public void Listen()
        {
            lock (_stream)
            {
                _stream.Pull(Now, _heard.AddRange);
            }
        }

        /// <summary>What was heard after the first second, while the server's and our buffers filled.</summary>
        public short[] Heard() => [.. _heard.Skip(48000)];

        public void Dispose() => Room.Dispose();
    }
}

/// <summary>A test that needs the janus program, which scripts/setup.sh installs or fetches into .deps/.</summary>
public sealed class JanusFactAttribute : FactAttribute
{
    public JanusFactAttribute()
    {
        if (JanusServer.FindProgram() is null)
        {
            Skip = "needs the Debian package janus, which scripts/setup.sh installs (as root) or fetches into .deps/; run the tests through ./test.sh";
        }
    }
}
