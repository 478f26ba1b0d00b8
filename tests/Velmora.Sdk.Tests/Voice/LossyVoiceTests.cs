using System.Diagnostics;
using System.Net;
using Velmora.Peers;
using Velmora.Sdk.Voice.Codec;
using Velmora.Sdk.Voice.Relay;

namespace Velmora.Sdk.Tests.Voice;

/// <summary>A tone through the relay to a listener behind a lossy, jittery proxy, in real time.</summary>
public sealed class LossyVoiceTests
{
    internal const double ToneHz = 440;
    private const int Frames = 200;

    [Theory]
    [InlineData(0.0, 0.0, 0.0)]
    [InlineData(0.05, 40.0, 0.02)]
    public void A_tone_is_heard_at_its_frequency_without_gaps_and_the_buffer_stays_shallow(double loss, double jitterMs, double duplicate)
    {
        using var relay = new VoiceRelay(new IPEndPoint(IPAddress.Loopback, 0));
        using var proxy = new LossyUdpProxy(relay.LocalEndPoint, new LossyLink(seed: 3) { Loss = loss, Duplicate = duplicate, Reorder = duplicate }, seed: 3)
        {
            DelayMs = 5,
            JitterMs = jitterMs,
        };
        using var speaker = new UdpRelayRoom(relay.LocalEndPoint);
        using var listener = new UdpRelayRoom(proxy.LocalEndPoint);
        Join(speaker, 1);
        Join(listener, 2);

        var clock = Stopwatch.StartNew();
        var stream = new SpeakerStream();
        listener.AudioReceived += (_, packet) =>
        {
            lock (stream)
            {
                stream.Arrive(packet, clock.Elapsed.TotalMilliseconds);
            }
        };
        var heard = new List<short>();
        var encoder = new VoiceEncoder();
        var frame = new short[VoiceEncoder.FrameSamples];
        int sent = 0;
        double end = (Frames + 10) * JitterBuffer.FrameMs + JitterBuffer.MaxDepthMs;
        while (clock.Elapsed.TotalMilliseconds < end)
        {
            // The speaker sends one frame every 20 ms; the listener plays what is due.
            for (; sent < Frames && sent * JitterBuffer.FrameMs <= clock.Elapsed.TotalMilliseconds; sent++)
            {
                Tone(frame, sent);
                encoder.Add(frame, speaker.SendAudio);
            }
            lock (stream)
            {
                stream.Pull(clock.Elapsed.TotalMilliseconds, heard.AddRange);
            }
            Thread.Sleep(2);
        }

        // Past the first second, while the buffer settles, up to the speaker's last frame.
        var settled = heard.Skip(48000).Take((Frames - 60) * VoiceEncoder.FrameSamples).ToArray();
        Assert.Equal((Frames - 60) * VoiceEncoder.FrameSamples, settled.Length);
        Assert.InRange(Frequency(settled), ToneHz - 5, ToneHz + 5);
        // Lost and late frames are rebuilt or concealed: no gap as long as a frame (a busy machine can make
        // a frame late even on a clean link, so the clean case is held to the same rule).
        Assert.InRange(LongestQuiet(settled), 0, VoiceEncoder.FrameSamples - 1);
        Assert.InRange(stream.Buffer.DepthMs, JitterBuffer.MinDepthMs, JitterBuffer.MaxDepthMs);
    }

    /// <summary>Frame <paramref name="index"/> of a tone that swells and fades as a voice does, so the coder treats it as speech.</summary>
    internal static void Tone(short[] frame, int index)
    {
        for (int i = 0; i < frame.Length; i++)
        {
            double t = (index * frame.Length + i) / 48000.0;
            frame[i] = (short)(10000 * (0.7 + 0.3 * Math.Sin(2 * Math.PI * 3 * t)) * Math.Sin(2 * Math.PI * ToneHz * t));
        }
    }

    /// <summary>The frequency from the count of upward zero crossings.</summary>
    internal static double Frequency(short[] samples)
    {
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++)
        {
            if (samples[i - 1] < 0 && samples[i] >= 0)
            {
                crossings++;
            }
        }
        return crossings * 48000.0 / samples.Length;
    }

    /// <summary>The longest run of near-silent samples: a gap in what is heard.</summary>
    internal static int LongestQuiet(short[] samples)
    {
        int longest = 0;
        int run = 0;
        foreach (short sample in samples)
        {
            run = Math.Abs((int)sample) < 300 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    internal static void Join(UdpRelayRoom room, uint uid)
    {
        using var joined = new ManualResetEventSlim();
        room.Joined += _ => joined.Set();
        room.Join("room", "", uid);
        Assert.True(joined.Wait(5000));
    }
}
