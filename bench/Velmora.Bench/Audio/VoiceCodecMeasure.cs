using System.Diagnostics;
using Concentus;
using Concentus.Enums;
using Velmora.Sdk.Voice.Codec;
using Velmora.Sdk.Voice.Relay;

namespace Velmora.Bench.Audio;

/// <summary>
/// "voice-codec": (1) bytes on the wire per speaker per second, Opus in relay datagrams beside the
/// raw 16-bit PCM the voice carried before; (2) the cost of coding one speaker and of decoding and
/// mixing 16 speakers, each through its own jitter buffer and decoder, as a share of real time:
/// libopus (the engine's codec) beside Concentus (the managed port it used before), in alternating
/// rounds of one run.
/// </summary>
public static class VoiceCodecMeasure
{
    private const int Seconds = 10;
    private const int Speakers = 16;
    private const int Rounds = 7;

    /// <summary>IPv4 and UDP headers of every datagram.</summary>
    private const int IpUdpHeaders = 28;

    public static int Run()
    {
        var pcm = Voice();
        var packets = new List<VoicePacket>();
        new VoiceEncoder().Add(pcm, packets.Add);
        double payload = packets.Sum(p => RelayPacket.VoiceHeader + 4 + p.Payload.Length) / (double)Seconds;
        double wire = payload + IpUdpHeaders * packets.Count / (double)Seconds;
        // Before: one datagram of 961 bytes every 10 ms, the sender id added by the relay.
        double pcmPayload = 100 * (1 + 4 + 960);
        double pcmWire = pcmPayload + 100 * IpUdpHeaders;
        Console.WriteLine("| case | UDP payload per s | with IP/UDP headers per s | ratio |");
        Console.WriteLine("|---|---:|---:|---:|");
        Console.WriteLine($"| 16-bit PCM, 10 ms frames (baseline) | {pcmPayload / 1000:F1} KB | {pcmWire / 1000:F1} KB | 1.00 |");
        Console.WriteLine($"| Opus speech, 20 ms frames | {payload / 1000:F2} KB | {wire / 1000:F2} KB | {wire / pcmWire:F3} |");

        var cases = new (string Name, Func<double> Measure)[]
        {
            ("Concentus: code one speaker (baseline)", () => Time(() => EncodeConcentus(pcm))),
            ("libopus: code one speaker", () => Time(() => new VoiceEncoder().Add(pcm, _ => { }))),
            ("Concentus: decode and mix 16 speakers (baseline)", () => Time(() => Mix(packets, () => new ConcentusSpeaker() is var c ? (c.Buffer.Push, c.Pull) : default))),
            ("libopus: decode and mix 16 speakers", () => Time(() => Mix(packets, () => new SpeakerStream() is var s ? (s.Arrive, s.Pull) : default))),
            ("jitter buffers and mix alone, no decoding", () => Time(() => Mix(packets, () => new JitterBuffer() is var b ? (b.Push, (now, play) => Drain(b, now, play)) : default))),
        };
        var times = cases.Select(_ => new List<double>()).ToArray();
        for (int round = 0; round < Rounds + 1; round++)
        {
            for (int i = 0; i < cases.Length; i++)
            {
                double ms = cases[i].Measure();
                // The first round warms the JIT and is not counted.
                if (round > 0)
                {
                    times[i].Add(ms);
                }
            }
        }
        Console.WriteLine();
        Console.WriteLine($"Medians of {Rounds} alternating rounds, {Seconds} s of audio each:");
        Console.WriteLine();
        Console.WriteLine("| case | CPU time for 10 s | share of one core | ratio |");
        Console.WriteLine("|---|---:|---:|---:|");
        for (int i = 0; i < cases.Length; i++)
        {
            double median = times[i].Order().ElementAt(Rounds / 2);
            double baseline = times[Math.Min(i / 2 * 2, 2)].Order().ElementAt(Rounds / 2);
            Console.WriteLine($"| {cases[i].Name} | {median:F0} ms | {median / (Seconds * 1000):P2} | {median / baseline:F2} |");
        }
        return 0;
    }

    /// <summary>The process's CPU time for <paramref name="action"/>, in ms: on a loaded machine, waits for a core are not counted.</summary>
    private static double Time(Action action)
    {
        var process = Process.GetCurrentProcess();
        var before = process.TotalProcessorTime;
        action();
        process.Refresh();
        return (process.TotalProcessorTime - before).TotalMilliseconds;
    }

    /// <summary>Every packet reaches every speaker's buffer as it is sent; each frame the due ones are decoded and mixed.</summary>
    private static void Mix(List<VoicePacket> packets, Func<(Action<VoicePacket, double> Arrive, Action<double, Action<short[]>> Pull)> speaker)
    {
        var speakers = Enumerable.Range(0, Speakers).Select(_ => speaker()).ToArray();
        var mix = new float[VoiceEncoder.FrameSamples];
        for (int frame = 0; frame < packets.Count; frame++)
        {
            double now = frame * JitterBuffer.FrameMs;
            Array.Clear(mix);
            foreach (var (arrive, pull) in speakers)
            {
                // Each arrives as sent and plays once the buffer's depth has passed.
                arrive(packets[frame], now);
                pull(now, pcm => Add(mix, pcm));
            }
        }
    }

    private static void Drain(JitterBuffer buffer, double nowMs, Action<short[]> play)
    {
        while (buffer.Next(nowMs) is not null)
        {
            play(new short[VoiceEncoder.FrameSamples]);
        }
    }

    private static void Add(float[] mix, short[] pcm)
    {
        for (int i = 0; i < pcm.Length; i++)
        {
            mix[i] += pcm[i] / 32768f;
        }
    }

    private static void EncodeConcentus(short[] pcm)
    {
        var opus = OpusCodecFactory.CreateEncoder(48000, 1, OpusApplication.OPUS_APPLICATION_VOIP);
        opus.UseInbandFEC = true;
        opus.PacketLossPercent = 5;
        opus.UseVBR = true;
        opus.SignalType = OpusSignal.OPUS_SIGNAL_VOICE;
        opus.Bitrate = VoiceEncoder.SpeechBitrate;
        opus.MaxBandwidth = OpusBandwidth.OPUS_BANDWIDTH_WIDEBAND;
        var packet = new byte[1275];
        for (int at = 0; at + VoiceEncoder.FrameSamples <= pcm.Length; at += VoiceEncoder.FrameSamples)
        {
            opus.Encode(pcm.AsSpan(at, VoiceEncoder.FrameSamples), VoiceEncoder.FrameSamples, packet, packet.Length);
        }
    }

    /// <summary>Ten seconds of a voice-like tone: a 180-220 Hz glide that swells and fades.</summary>
    private static short[] Voice()
    {
        var pcm = new short[48000 * Seconds];
        for (int i = 0; i < pcm.Length; i++)
        {
            double t = i / 48000.0;
            pcm[i] = (short)(9000 * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 3 * t)) * Math.Sin(2 * Math.PI * (180 + 40 * Math.Sin(2 * Math.PI * 0.5 * t)) * t));
        }
        return pcm;
    }

    /// <summary>The speaker stream as it was with Concentus: the same jitter buffer, the managed decoder.</summary>
    private sealed class ConcentusSpeaker
    {
        private readonly IOpusDecoder _opus = OpusCodecFactory.CreateDecoder(48000, 1);

        public JitterBuffer Buffer { get; } = new();

        public void Pull(double nowMs, Action<short[]> play)
        {
            while (Buffer.Next(nowMs) is { } slot)
            {
                var frame = new short[VoiceEncoder.FrameSamples];
                byte[] payload = slot.Kind == PlayoutKind.Conceal ? [] : slot.Packet.Payload;
                _opus.Decode(payload, frame, frame.Length, slot.Kind == PlayoutKind.Recover);
                play(frame);
            }
        }
    }
}
