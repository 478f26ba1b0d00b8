using System.Diagnostics;
using System.Net;
using Velmora.Engine;
using Velmora.Sdk.Voice;
using Velmora.Sdk.Voice.Codec;
using Velmora.Sdk.Voice.Relay;

namespace Velmora.Bench.Audio;

/// <summary>
/// "voice-latency [SECONDS] [slow]": mouth-to-ear latency on loopback, two listeners side by side in
/// one run. A speaker says a 100 ms burst of tone every half second, coded in real time and sent
/// frame by frame through a relay on 127.0.0.1. Each listener's mixer takes 10 ms blocks on a
/// thread of its own by the real clock, as a device does, and a burst's latency runs from the
/// capture of its first sample to the mixer taking its first loud sample (the device's own queue
/// after the mixer is not counted). The baseline decodes the due frames at each frame step (60 a
/// second) and writes them 50 ms ahead of the play head, as the engine did; the engine's listener
/// has its frames decoded by the mixer just before each block. With "slow", every tenth frame step
/// of both listeners takes 60 ms longer.
/// </summary>
public static class VoiceLatencyMeasure
{
    private const double StepMs = 1000.0 / 60;
    private const int BurstEveryMs = 500;
    private const int BurstMs = 100;
    private const int SlowEvery = 10;
    private const int SlowMs = 60;

    public static int Run(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0]) : 20;
        bool slow = args.Contains("slow");
        var clock = Stopwatch.StartNew();
        // The speaker starts on a multiple of the burst interval once both listeners are in; the
        // first second after that is left out.
        double start = double.MaxValue;
        double From() => Volatile.Read(ref start) + 1000;
        using var relay = new VoiceRelay(new IPEndPoint(IPAddress.Loopback, 0));
        using var speaker = new UdpRelayRoom(relay.LocalEndPoint);
        Join(speaker, 1);

        // The baseline: a world stepped here, whose step decodes and writes ahead of its mixer.
        using var stepped = new HeadlessHost();
        stepped.Start();
        var steppedMeter = new BurstMeter(BurstEveryMs, BurstMs, From);
        stepped.World.Audio.AttachOutput(new ClockedOutput(clock, steppedMeter.Take));
        var playback = new VoicePlayback(new SceneObject(stepped.World, "listener").AddComponent<AudioSource>(), 1, VoicePlayback.StepLead);
        using var steppedRoom = new UdpRelayRoom(relay.LocalEndPoint);
        var stream = new SpeakerStream();
        steppedRoom.AudioReceived += (_, packet) =>
        {
            lock (stream)
            {
                stream.Arrive(packet, clock.Elapsed.TotalMilliseconds);
            }
        };
        Join(steppedRoom, 2);

        // The engine: a world running on the real clock on a thread of its own, its voice fed by the mixer.
        using var fed = new HeadlessHost();
        fed.World.Clock.TargetFrameRate = 60;
        fed.Start();
        var fedMeter = new BurstMeter(BurstEveryMs, BurstMs, From);
        fed.World.Audio.AttachOutput(new ClockedOutput(clock, fedMeter.Take));
        if (slow)
        {
            new SceneObject(fed.World, "slow step").AddComponent<SlowStep>();
        }
        var listener = VoiceEngine.Create("app", new UdpRelayRoom(relay.LocalEndPoint), fed.World);
        listener.JoinChannel(null, "room", "", 3);
        using var stop = new CancellationTokenSource();
        var run = new Thread(() => fed.Run(null, stop.Token)) { Name = "Fed listener" };
        run.Start();
        if (!SpinWait.SpinUntil(() => listener.InChannel, 5000))
        {
            throw new TimeoutException("The engine's listener did not join.");
        }

        Volatile.Write(ref start, Math.Ceiling(clock.Elapsed.TotalMilliseconds / BurstEveryMs + 1) * BurstEveryMs);
        var sender = new Thread(() => Speak(speaker, clock, start, seconds)) { Name = "Speaker", Priority = ThreadPriority.AboveNormal };
        sender.Start();
        var steppedDepths = new List<double>();
        var fedDepths = new List<double>();
        double lastStep = clock.Elapsed.TotalMilliseconds;
        int steps = 0;
        while (sender.IsAlive)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            if (now - lastStep < StepMs)
            {
                Thread.Sleep(1);
                continue;
            }
            stepped.Step(1, (float)((now - lastStep) / 1000));
            lastStep = now;
            lock (stream)
            {
                stream.Pull(now, pcm => playback.Write(pcm, 1));
                if (stream.Buffer.Playing)
                {
                    steppedDepths.Add(stream.Buffer.DepthMs);
                }
            }
            playback.Step();
            fedDepths.AddRange(listener.SpeakerDepthsMs);
            if (slow && ++steps % SlowEvery == 0)
            {
                Thread.Sleep(SlowMs);
            }
        }
        stop.Cancel();
        run.Join();
        listener.Destroy();

        Console.WriteLine($"{seconds} s of bursts{(slow ? $", every {SlowEvery}th step {SlowMs} ms longer" : "")}; "
            + $"gaps in what the mixer took: {steppedMeter.Gaps} stepped, {fedMeter.Gaps} fed by the mixer");
        Console.WriteLine();
        Console.WriteLine("| listener | measure | median | lowest | 99th percentile | count |");
        Console.WriteLine("|---|---|---:|---:|---:|---:|");
        Row("decoded at the step, 50 ms lead (baseline)", "jitter buffer depth", steppedDepths);
        Row("decoded at the step, 50 ms lead (baseline)", "mouth to mixer", steppedMeter.Latencies);
        Row("decoded by the mixer", "jitter buffer depth", fedDepths);
        Row("decoded by the mixer", "mouth to mixer", fedMeter.Latencies);
        double before = Percentile(steppedMeter.Latencies, 0.5);
        double after = Percentile(fedMeter.Latencies, 0.5);
        Console.WriteLine();
        Console.WriteLine($"median mouth to mixer: {after:F1} ms against {before:F1} ms, ratio {after / before:F2}");
        return 0;
    }

    /// <summary>The mouth: frame k's first sample is captured 20k ms after <paramref name="start"/>, and the frame leaves once full.</summary>
    private static void Speak(UdpRelayRoom speaker, Stopwatch clock, double start, int seconds)
    {
        var encoder = new VoiceEncoder();
        var frame = new short[VoiceEncoder.FrameSamples];
        int frames = seconds * 50;
        for (int sent = 0; sent < frames; sent++)
        {
            while (clock.Elapsed.TotalMilliseconds < start + (sent + 1) * JitterBuffer.FrameMs)
            {
                Thread.Sleep(1);
            }
            for (int i = 0; i < frame.Length; i++)
            {
                int sample = sent * frame.Length + i;
                double t = sample / 48000.0;
                frame[i] = sample / 48 % BurstEveryMs < BurstMs ? (short)(9000 * Math.Sin(2 * Math.PI * 440 * t)) : (short)0;
            }
            encoder.Add(frame, speaker.SendAudio);
        }
        Thread.Sleep(BurstEveryMs);
    }

    private static void Row(string listener, string name, List<double> values) =>
        Console.WriteLine($"| {listener} | {name} | {Percentile(values, 0.5):F1} ms | {values.DefaultIfEmpty(double.NaN).Min():F1} ms | {Percentile(values, 0.99):F1} ms | {values.Count} |");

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

    /// <summary>Makes every tenth frame step of its world take 60 ms longer.</summary>
    private sealed class SlowStep : Component
    {
        private int _frames;

        protected override void OnFrame()
        {
            if (++_frames % SlowEvery == 0)
            {
                Thread.Sleep(SlowMs);
            }
        }
    }
}
