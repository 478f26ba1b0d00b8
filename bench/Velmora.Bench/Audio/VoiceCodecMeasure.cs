using System.Diagnostics;
using Velmora.Sdk.Voice.Codec;
using Velmora.Sdk.Voice.Relay;

namespace Velmora.Bench.Audio;

/// <summary>
/// "voice-codec": (1) bytes on the wire per speaker per second, Opus in relay datagrams beside the
/// raw 16-bit PCM the voice carried before; (2) the cost of decoding and mixing 16 speakers, each
/// through its own jitter buffer and decoder, as a share of real time.
/// </summary>
public static class VoiceCodecMeasure
{
    private const int Seconds = 10;
    private const int Speakers = 16;

    /// <summary>IPv4 and UDP headers of every datagram.</summary>
    private const int IpUdpHeaders = 28;

    public static int Run()
    {
        var packets = Encode();
        double payload = packets.Sum(p => RelayPacket.VoiceHeader + 4 + p.Payload.Length) / (double)Seconds;
        double wire = payload + IpUdpHeaders * packets.Count / (double)Seconds;
        // Before: one datagram of 961 bytes every 10 ms, the sender id added by the relay.
        double pcmPayload = 100 * (1 + 4 + 960);
        double pcmWire = pcmPayload + 100 * IpUdpHeaders;
        Console.WriteLine("| case | UDP payload per s | with IP/UDP headers per s | ratio |");
        Console.WriteLine("|---|---:|---:|---:|");
        Console.WriteLine($"| 16-bit PCM, 10 ms frames (baseline) | {pcmPayload / 1000:F1} KB | {pcmWire / 1000:F1} KB | 1.00 |");
        Console.WriteLine($"| Opus speech, 20 ms frames | {payload / 1000:F2} KB | {wire / 1000:F2} KB | {wire / pcmWire:F3} |");

        var streams = Enumerable.Range(0, Speakers).Select(_ => new SpeakerStream()).ToArray();
        var mix = new float[VoiceEncoder.FrameSamples];
        var cpu = Stopwatch.StartNew();
        for (int frame = 0; frame < packets.Count; frame++)
        {
            double now = frame * JitterBuffer.FrameMs;
            Array.Clear(mix);
            foreach (var stream in streams)
            {
                stream.Arrive(packets[frame], now);
                stream.Pull(now + JitterBuffer.MaxDepthMs, pcm =>
                {
                    for (int i = 0; i < pcm.Length; i++)
                    {
                        mix[i] += pcm[i] / 32768f;
                    }
                });
            }
        }
        cpu.Stop();
        Console.WriteLine();
        Console.WriteLine($"{Speakers} speakers, {Seconds} s each: decode and mix took {cpu.Elapsed.TotalMilliseconds:F0} ms, "
            + $"{cpu.Elapsed.TotalSeconds / Seconds:P2} of real time on one core");
        return 0;
    }

    /// <summary>Ten seconds of a voice-like tone, coded as the engine codes speech.</summary>
    private static List<VoicePacket> Encode()
    {
        var pcm = new short[48000 * Seconds];
        for (int i = 0; i < pcm.Length; i++)
        {
            double t = i / 48000.0;
            pcm[i] = (short)(9000 * (0.6 + 0.4 * Math.Sin(2 * Math.PI * 3 * t)) * Math.Sin(2 * Math.PI * (180 + 40 * Math.Sin(2 * Math.PI * 0.5 * t)) * t));
        }
        var packets = new List<VoicePacket>();
        new VoiceEncoder().Add(pcm, packets.Add);
        return packets;
    }
}
