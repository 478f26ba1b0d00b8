using Velmora.Engine;
using Velmora.Sdk.Voice;
using Velmora.Sdk.Voice.Codec;

namespace Velmora.Sdk.Tests.Voice;

/// <summary>A listener's players under speakers who come, speak once and go, as in a busy room.</summary>
public sealed class VoiceSpeakerChurnTests
{
    private const float Frame = 0.1f;

    [Fact]
    public void Players_of_three_thousand_passing_speakers_stay_bounded_and_are_all_released()
    {
        using var world = new VoiceWorld();
        var room = new DrivenRoom();
        var listener = world.Watch("listener", VoiceEngine.Create("app", room, world.World));
        listener.JoinChannel(null, "room", "", 0);
        Assert.True(world.StepUntil(() => listener.InChannel));
        // A low output rate keeps the mixing of thousands of players cheap; the players run at their own rate.
        world.World.Audio.AttachOutput(new SilentOutput(4000));
        int baseline = world.World.Audio.SourceCount;

        const int Members = 3000, Wave = 100;
        int mostPlayers = 0, mostSources = 0;
        for (uint first = 1; first <= Members; first += Wave)
        {
            for (uint uid = first; uid < first + Wave; uid++)
            {
                room.Speak(uid, 0.5f, FramesPerStep);
            }
            world.Host.Step(2, Frame);
            mostPlayers = Math.Max(mostPlayers, listener.PlaybackCount);
            mostSources = Math.Max(mostSources, world.World.Audio.SourceCount - baseline);
            // The wave leaves: nothing more is heard from them.
            world.Host.Step(SilenceFrames, Frame);
        }

        Assert.Equal(Wave, mostPlayers);
        Assert.Equal(Wave, mostSources);
        Assert.Equal(0, listener.PlaybackCount);
        Assert.Equal(0, listener.SpeakerCount);
        Assert.Equal(baseline, world.World.Audio.SourceCount);
    }

    [Fact]
    public void A_speaker_who_keeps_talking_keeps_one_player_and_one_heard_again_gets_a_new_one_that_plays()
    {
        using var world = new VoiceWorld();
        var room = new DrivenRoom();
        var listener = world.Watch("listener", VoiceEngine.Create("app", room, world.World));
        listener.JoinChannel(null, "room", "", 0);
        Assert.True(world.StepUntil(() => listener.InChannel));

        room.Speak(7, 0.5f, FramesPerStep);
        world.Host.Step(2, Frame);
        var first = Player(world);
        for (int i = 0; i < SilenceFrames * 2; i++)
        {
            room.Speak(7, 0.5f, FramesPerStep);
            world.Host.Step(1, Frame);
        }
        Assert.Same(first, Player(world));

        world.Host.Step(SilenceFrames, Frame);
        Assert.Equal(0, listener.PlaybackCount);
        Assert.True(first.IsDestroyed);

        // Heard for a few steps: what came due before the new player was made is not played.
        for (int i = 0; i < 4; i++)
        {
            room.Speak(7, 0.25f, FramesPerStep);
            world.Host.Step(1, Frame);
        }
        var again = Player(world);
        Assert.NotSame(first, again);
        Assert.True(again.IsPlaying);
        var data = new float[again.Clip!.Samples];
        again.Clip.GetData(data, 0);
        Assert.InRange(data.Max(), 0.15f, 0.35f);
    }

    /// <summary>The 20 ms packets that fill one step of the test.</summary>
    private const int FramesPerStep = (int)(Frame * 50);

    /// <summary>Enough frames for a silence past the release time once the jitter buffer has played out.</summary>
    private static int SilenceFrames => (int)Math.Ceiling((double)VoicePlayback.ReleaseAfter / VoiceEngine.SampleRate / Frame) + 5;

    private static AudioSource Player(VoiceWorld world) =>
        Assert.Single(world.World.FindComponents<AudioSource>(true), s => s.Clip?.Name.StartsWith("voice ", StringComparison.Ordinal) == true);

    /// <summary>A room whose members are whatever the test says: each speaks when told to.</summary>
    private sealed class DrivenRoom : IVoiceRoom
    {
        private readonly Dictionary<float, VoicePacket[]> _tones = [];
        private readonly Dictionary<uint, int> _sent = [];

        public event Action<uint>? Joined;

        public event Action<int>? JoinFailed { add { } remove { } }

        public event Action<uint, int, byte[]>? DataReceived { add { } remove { } }

        public event Action<uint, VoicePacket>? AudioReceived;

        /// <summary>The member's next packets of a 440 Hz sine at the given peak, numbered on from its last.</summary>
        public void Speak(uint uid, float peak, int packets)
        {
            var tone = Tone(peak);
            int sent = _sent.GetValueOrDefault(uid);
            for (int i = sent; i < sent + packets; i++)
            {
                var packet = tone[i % tone.Length];
                AudioReceived?.Invoke(uid, packet with { Sequence = (ushort)i, Timestamp = (uint)(i * VoiceEncoder.FrameSamples) });
            }
            _sent[uid] = sent + packets;
        }

        public void Join(string channel, string key, uint uid) => Joined?.Invoke(uid == 0 ? 1_000_000u : uid);

        public void Leave()
        {
        }

        public int SendData(int streamId, ReadOnlySpan<byte> payload) => VoiceError.Ok;

        public void SendAudio(VoicePacket packet)
        {
        }

        public void Dispose()
        {
        }

        // A second of the tone, coded once and shared by every member.
        private VoicePacket[] Tone(float peak)
        {
            if (!_tones.TryGetValue(peak, out var tone))
            {
                var packets = new List<VoicePacket>();
                var pcm = Enumerable.Range(0, VoiceEngine.SampleRate).Select(i => Pcm16.FromFloat(peak * MathF.Sin(2 * MathF.PI * 440 * i / VoiceEngine.SampleRate))).ToArray();
                new VoiceEncoder().Add(pcm, packets.Add);
                _tones[peak] = tone = [.. packets];
            }
            return tone;
        }
    }
}
