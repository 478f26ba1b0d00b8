using System.Diagnostics;
using System.Net;
using Velmora.Engine;
using Velmora.Sdk.Voice;
using Velmora.Sdk.Voice.Codec;
using Velmora.Sdk.Voice.Relay;

namespace Velmora.Sdk.Tests.Voice;

/// <summary>A listener on the headless host whose frame step is slow now and then: nothing it hears gaps or queues up late.</summary>
public sealed class SlowStepVoiceTests
{
    private const int Frames = 150;

    [Fact]
    public void A_60_ms_step_now_and_then_leaves_no_gap_in_what_the_mixer_takes()
    {
        using var relay = new VoiceRelay(new IPEndPoint(IPAddress.Loopback, 0));
        using var speaker = new UdpRelayRoom(relay.LocalEndPoint);
        LossyVoiceTests.Join(speaker, 1);
        using var host = new HeadlessHost();
        var output = new RecordingOutput();
        host.World.Audio.AttachOutput(output);
        host.World.Clock.TargetFrameRate = 60;
        host.Start();
        var slow = new SceneObject(host.World, "slow step").AddComponent<SlowStep>();
        var listener = VoiceEngine.Create("app", new UdpRelayRoom(relay.LocalEndPoint), host.World);
        listener.JoinChannel(null, "room", "", 2);
        using var stop = new CancellationTokenSource();
        var run = new Thread(() => host.Run(null, stop.Token));
        run.Start();
        try
        {
            Assert.True(SpinWait.SpinUntil(() => listener.InChannel, 5000));
            var encoder = new VoiceEncoder();
            var frame = new short[VoiceEncoder.FrameSamples];
            var clock = Stopwatch.StartNew();
            for (int sent = 0; sent < Frames; sent++)
            {
                while (clock.Elapsed.TotalMilliseconds < (sent + 1) * JitterBuffer.FrameMs)
                {
                    Thread.Sleep(1);
                }
                LossyVoiceTests.Tone(frame, sent);
                encoder.Add(frame, speaker.SendAudio);
            }
            Thread.Sleep(JitterBuffer.MaxDepthMs * 2);
        }
        finally
        {
            stop.Cancel();
            run.Join();
            listener.Destroy();
        }

        var heard = output.Heard;
        int first = Array.FindIndex(heard, s => Math.Abs((int)s) > 2000);
        int last = Array.FindLastIndex(heard, s => Math.Abs((int)s) > 2000);
        Assert.True(first >= 0);
        // Past half a second while the jitter buffer settles, up to just before the tone's end.
        var settled = heard[(first + 24000)..(last - 4800)];
        Assert.True(settled.Length > (Frames - 50) * VoiceEncoder.FrameSamples);
        Assert.True(slow.SlowSteps > 10);
        Assert.InRange(LossyVoiceTests.Frequency(settled), LossyVoiceTests.ToneHz - 5, LossyVoiceTests.ToneHz + 5);
        // No gap as long as a frame, the rule the lossy link is held to: the slow steps are not heard.
        Assert.InRange(LossyVoiceTests.LongestQuiet(settled), 0, VoiceEncoder.FrameSamples - 1);
    }

    [Fact]
    public void A_player_made_a_slow_step_after_the_first_packets_does_not_queue_the_frames_already_due()
    {
        using var world = new VoiceWorld();
        var listener = world.InProcess("listener");
        var mouth = new InProcessRoom(world.World);
        mouth.Join("room", "", 1);
        listener.JoinChannel(null, "room", "", 2);
        Assert.True(world.StepUntil(() => listener.InChannel));
        var packets = new List<VoicePacket>();
        var encoder = new VoiceEncoder();
        var frame = new short[VoiceEncoder.FrameSamples];
        for (int n = 0; n < 60; n++)
        {
            LossyVoiceTests.Tone(frame, n);
            encoder.Add(frame, packets.Add);
        }

        // Five frames come, then a 100 ms step makes the player; the rest come one a step.
        for (int n = 0; n < 5; n++)
        {
            mouth.SendAudio(packets[n]);
        }
        world.Host.Step(1, 0.1f);
        for (int n = 5; n < packets.Count; n++)
        {
            mouth.SendAudio(packets[n]);
            world.Host.Step(1, JitterBuffer.FrameMs / 1000f);
        }

        // What waits ahead of the play head is the lead and the frame being played, not the five.
        var player = Assert.Single(world.World.FindComponents<AudioSource>(true), s => s.Clip?.Name.StartsWith("voice ", StringComparison.Ordinal) == true);
        var data = new float[player.Clip!.Samples];
        player.Clip.GetData(data, 0);
        int queued = 0;
        for (int quiet = 0; quiet < 48; queued++)
        {
            quiet = data[(player.TimeSamples + queued) % data.Length] == 0 ? quiet + 1 : 0;
        }
        Assert.InRange(queued - 48, VoicePlayback.MixerLead, VoicePlayback.MixerLead + VoiceEncoder.FrameSamples);
    }

    /// <summary>Makes every tenth frame step take 60 ms longer.</summary>
    private sealed class SlowStep : Component
    {
        private int _frames;

        public int SlowSteps { get; private set; }

        protected override void OnFrame()
        {
            if (++_frames % 10 == 0)
            {
                Thread.Sleep(60);
                SlowSteps++;
            }
        }
    }
}
