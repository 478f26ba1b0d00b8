using System.Diagnostics;
using System.Net;
using Velmora.Engine;
using Velmora.Sdk.Voice;
using Velmora.Sdk.Voice.Codec;
using Velmora.Sdk.Voice.Relay;

namespace Velmora.Bench.Audio;

/// <summary>
/// "voice-latency [SECONDS]": mouth-to-ear latency on loopback. A speaker says a short burst of tone
/// every half second, coded in real time and sent frame by frame through a relay on 127.0.0.1 to a
/// listener, which steps a headless world at 60 frames a second and each step decodes the due
/// frames into the engine's voice player, whose mixer renders 10 ms blocks by the real clock as a
/// device does. A burst's latency runs from its first sample's capture to the mixer taking that
/// sample (the device's own queue after the mixer is not counted).
/// </summary>
public static class VoiceLatencyMeasure
{
    private const double StepMs = 1000.0 / 60;
    private const int BurstEveryMs = 500;
    private const int BurstMs = 100;

    public static int Run(string[] args)
    {
        int seconds = args is [var s] ? int.Parse(s) : 20;
        using var relay = new VoiceRelay(new IPEndPoint(IPAddress.Loopback, 0));
        using var speaker = new UdpRelayRoom(relay.LocalEndPoint);
        using var listener = new UdpRelayRoom(relay.LocalEndPoint);
        Join(speaker, 1);
        Join(listener, 2);
        using var host = new HeadlessHost();
        host.Start();
        var playback = new VoicePlayback(new SceneObject(host.World, "listener").AddComponent<AudioSource>(), 1, VoicePlayback.StepLead);

        var clock = Stopwatch.StartNew();
        var stream = new SpeakerStream();
        listener.AudioReceived += (_, packet) =>
        {
            lock (stream)
            {
                stream.Arrive(packet, clock.Elapsed.TotalMilliseconds);
            }
        };
        var encoder = new VoiceEncoder();
        var frame = new short[VoiceEncoder.FrameSamples];
        var latencies = new List<double>();
        var depths = new List<double>();
        var leads = new List<double>();
        var written = new List<short>();
        int gaps = 0;
        int sent = 0;
        int frames = seconds * 50;
        int quiet = 0;
        bool started = false;
        double lastStep = 0;
        while (sent < frames)
        {
            // The mouth: frame k's first sample is captured at 20k ms, and the frame leaves once full.
            for (; sent < frames && (sent + 1) * JitterBuffer.FrameMs <= clock.Elapsed.TotalMilliseconds; sent++)
            {
                for (int i = 0; i < frame.Length; i++)
                {
                    int sample = sent * frame.Length + i;
                    double t = sample / 48000.0;
                    frame[i] = sample / 48 % BurstEveryMs < BurstMs ? (short)(9000 * Math.Sin(2 * Math.PI * 440 * t)) : (short)0;
                }
                encoder.Add(frame, speaker.SendAudio);
            }
            double now = clock.Elapsed.TotalMilliseconds;
            if (now - lastStep < StepMs)
            {
                Thread.Sleep(1);
                continue;
            }
            host.Step(1, (float)((now - lastStep) / 1000));
            lastStep = now;
            written.Clear();
            lock (stream)
            {
                stream.Pull(now, pcm =>
                {
                    // The mixer went past everything written: what follows is heard after a gap.
                    if (started && playback.Ahead == 0)
                    {
                        gaps++;
                    }
                    started = true;
                    playback.Write(pcm, 1);
                    written.AddRange(pcm);
                });
                depths.Add(stream.Buffer.DepthMs);
            }
            playback.Step();
            if (written.Count == 0)
            {
                continue;
            }
            leads.Add((playback.Ahead - written.Count) / 48.0);
            // Sample i of this step's writing is taken by the mixer (Ahead - (count - i)) samples from now.
            for (int i = 0; i < written.Count; i++)
            {
                bool loud = Math.Abs((int)written[i]) > 2000;
                if (loud && quiet > 48 * 50)
                {
                    double heard = now + (playback.Ahead - (written.Count - i)) / 48.0;
                    double said = Math.Floor(heard / BurstEveryMs) * BurstEveryMs;
                    if (said >= 1000)
                    {
                        latencies.Add(heard - said);
                    }
                }
                quiet = loud ? 0 : quiet + 1;
            }
        }
        Console.WriteLine($"{latencies.Count} bursts past the first second, {gaps} gaps in what the mixer took, "
            + $"{stream.Buffer.Lost} slots concealed, {stream.Buffer.Adjustments} depth adjustments");
        Console.WriteLine();
        Console.WriteLine("| measure | median | lowest | 99th percentile |");
        Console.WriteLine("|---|---:|---:|---:|");
        Row("jitter buffer depth", depths);
        Row("written ahead of the mixer at a step", leads);
        Row("mouth to mixer", latencies);
        return 0;
    }

    private static void Row(string name, List<double> values) =>
        Console.WriteLine($"| {name} | {Percentile(values, 0.5):F1} ms | {values.Min():F1} ms | {Percentile(values, 0.99):F1} ms |");

    private static double Percentile(List<double> values, double share) =>
        values.Count == 0 ? double.NaN : values.Order().ElementAt((int)Math.Round(share * (values.Count - 1)));

    private static void Join(UdpRelayRoom room, uint uid)
    {
        using var joined = new ManualResetEventSlim();
        room.Joined += _ => joined.Set();
        room.Join("room", "", uid);
        if (!joined.Wait(5000))
        {
            throw new TimeoutException("The relay did not answer the join.");
        }
    }
}
