/*
 * Measures what the voice relay adds to a message's round trip and what CPU it spends passing
 * voice on. Run starts the relay process, times DirectTrips as the floor and RelayedTrips through
 * the relay, then has Broadcast load that same process, and kills it at the end even if a
 * measurement throws. The parts run one after another, so the trips are not timed under the voice
 * load. Members join the one channel "bench" through Join, which must succeed before they send.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using Velmora.Engine;
using Velmora.Sdk.Voice.Codec;
using Velmora.Sdk.Voice.Relay;

namespace Velmora.Bench.Audio;

/// <summary>
/// "voice-relay [TRIPS]": the relay as its own process (Velmora.App --voice-relay 0) and members in
/// this one, on loopback. (1) Round trip of an 8-byte lyric-sync message: member A sends, member B
/// answers on receipt, A times the trip; beside it the floor, the same 8 bytes echoed by a plain
/// UDP socket with no relay. Median and 99th percentile of each. (2) Eight broadcasters each send
/// five seconds of voice, in real time (250 Opus frames of 20 ms) through the relay, which passes
/// every frame to the seven others; the relay's CPU time per second of audio.
/// </summary>
public static partial class VoiceRelayMeasure
{
    public static int Run(string[] args)
    {
        int trips = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 5000;
        using var relay = StartRelay(out var endpoint);
        try
        {
            var direct = DirectTrips(trips);
            var relayed = RelayedTrips(endpoint, trips);
            Console.WriteLine("| case | median | 99th percentile | ratio of medians |");
            Console.WriteLine("|---|---:|---:|---:|");
            Console.WriteLine($"| plain UDP echo (floor) | {Median(direct):F1} µs | {P99(direct):F1} µs | 1.00 |");
            Console.WriteLine($"| sync message through the relay and back | {Median(relayed):F1} µs | {P99(relayed):F1} µs | {Median(relayed) / Median(direct):F2} |");

            var (cpu, seconds, delivered) = Broadcast(relay, endpoint, broadcasters: 8, frames: 250);
            Console.WriteLine();
            Console.WriteLine($"8 broadcasters, {seconds:F0} s of audio each: relay CPU {cpu.TotalMilliseconds:F0} ms, "
                + $"{cpu.TotalMilliseconds / seconds:F1} ms per second of audio, {delivered:P1} of the frames passed on arrived");
            return 0;
        }
        finally
        {
            // The relay is ended from here, and Kill may return before the process is gone, hence
            // the wait.
            relay.Kill();
            relay.WaitForExit();
        }
    }

    /// <summary>
    /// Starts the relay on port 0, so it picks a free port, and learns the number from the first
    /// line it prints. The caller owns the process and must end it.
    /// </summary>
    private static Process StartRelay(out IPEndPoint endpoint)
    {
        // The app as built beside the benchmarks (the bench project builds it, Release).
        string app = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../../src/Velmora.App/bin/Release/net10.0/Velmora.App.dll"));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true };
        start.ArgumentList.Add(app);
        start.ArgumentList.Add("--voice-relay");
        start.ArgumentList.Add("0");
        // The child inherits this process's environment; the variable is removed so that a value
        // set in the shell does not reach the relay, as the members here join with an empty key.
        start.Environment.Remove(RunSettings.VoiceTokenVariable);
        var process = Process.Start(start)!;
        // Blocks until the relay prints a line. If it exits first or prints something else, the
        // group is empty and int.Parse throws.
        var match = PortLine().Match(process.StandardOutput.ReadLine() ?? "");
        endpoint = new IPEndPoint(IPAddress.Loopback, int.Parse(match.Groups[1].Value));
        return process;
    }

    private static double[] DirectTrips(int trips)
    {
        using var echo = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        using var client = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        client.Connect((IPEndPoint)echo.Client.LocalEndPoint!);
        var echoThread = new Thread(() =>
        {
            var from = new IPEndPoint(IPAddress.Any, 0);
            // Must match the number of sends below, the 100 warm-up trips included, so that the
            // thread answers each one and then ends.
            for (int i = 0; i < trips + 100; i++)
            {
                byte[] data = echo.Receive(ref from);
                echo.Send(data, from);
            }
        })
        { IsBackground = true };
        echoThread.Start();
        var times = new double[trips];
        byte[] message = new byte[8];
        // Trips -100 to -1 warm up the code and sockets and are not recorded; times[0] is the
        // 101st trip.
        for (int i = -100; i < trips; i++)
        {
            long started = Stopwatch.GetTimestamp();
            client.Send(message);
            var from = new IPEndPoint(IPAddress.Any, 0);
            client.Receive(ref from);
            if (i >= 0)
            {
                times[i] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
            }
        }
        return times;
    }

    private static double[] RelayedTrips(IPEndPoint relay, int trips)
    {
        using var singer = new UdpRelayRoom(relay);
        using var listener = new UdpRelayRoom(relay);
        Join(singer, 1);
        Join(listener, 2);
        // The answer goes back on the stream it came in on, with the same bytes, so both legs
        // carry the payload size of the floor.
        listener.DataReceived += (_, stream, data) => listener.SendData(stream, data);
        // Resets itself as each wait is released, so the next trip has to wait for a new answer.
        using var answered = new AutoResetEvent(false);
        singer.DataReceived += (_, _, _) => answered.Set();
        var times = new double[trips];
        byte[] message = [3, 0, 0, 0, 0xE8, 0xFD, 0, 0];
        for (int i = -100; i < trips; i++)
        {
            long started = Stopwatch.GetTimestamp();
            singer.SendData(1, message);
            if (!answered.WaitOne(1000))
            {
                throw new TimeoutException("A sync message got no answer through the relay.");
            }
            if (i >= 0)
            {
                times[i] = Stopwatch.GetElapsedTime(started).TotalMicroseconds;
            }
        }
        return times;
    }

    /// <summary>
    /// Returns the relay's CPU time for the whole run, the seconds of audio each broadcaster sent,
    /// and the share of expected frames that arrived.
    /// </summary>
    private static (TimeSpan Cpu, double Seconds, double Delivered) Broadcast(Process relay, IPEndPoint endpoint, int broadcasters, int frames)
    {
        var members = Enumerable.Range(1, broadcasters).Select(_ => new UdpRelayRoom(endpoint)).ToArray();
        long received = 0;
        for (int i = 0; i < members.Length; i++)
        {
            Join(members[i], (uint)(100 + i));
            // Attached before the first frame is sent, so no frame goes uncounted. The count is
            // interlocked because members may receive on different threads.
            members[i].AudioReceived += (_, _) => Interlocked.Increment(ref received);
        }
        var tone = new short[VoiceEncoder.FrameSamples * frames];
        for (int i = 0; i < tone.Length; i++)
        {
            tone[i] = (short)(Math.Sin(i * 0.05) * 8000);
        }
        var packets = new List<VoicePacket>();
        // The tone is coded once, before the CPU reading, and all broadcasters send the same
        // packets. It must yield at least as many packets as there are frames.
        new VoiceEncoder().Add(tone, packets.Add);
        // Process caches what it has read; Refresh drops that, so the two CPU readings are
        // current.
        relay.Refresh();
        var before = relay.TotalProcessorTime;
        // Paced as speech is: one frame per broadcaster every 20 ms.
        var clock = Stopwatch.StartNew();
        for (int frame = 0; frame < frames; frame++)
        {
            foreach (var member in members)
            {
                member.SendAudio(packets[frame]);
            }
            // The deadline counts from the start of the clock, so a sleep that overruns shortens
            // the next wait and the delay does not add up: frame 9 ends at 200 ms.
            while (clock.Elapsed.TotalMilliseconds < (frame + 1) * 20.0)
            {
                Thread.Sleep(1);
            }
        }
        // Gives the last frames time to pass through the relay and arrive before CPU time and
        // count are read.
        Thread.Sleep(500);
        relay.Refresh();
        var cpu = relay.TotalProcessorTime - before;
        foreach (var member in members)
        {
            member.Dispose();
        }
        // Each frame should reach everyone but its sender: 8 × 7 × 250 = 14,000 arrivals.
        double expected = (double)broadcasters * (broadcasters - 1) * frames;
        return (cpu, frames / 50.0, received / expected);
    }

    private static void Join(UdpRelayRoom room, uint uid)
    {
        using var joined = new ManualResetEventSlim();
        // Attached before the join is sent, so a quick answer is not missed.
        room.Joined += _ => joined.Set();
        room.Join("bench", "", uid);
        if (!joined.Wait(5000))
        {
            throw new TimeoutException("The relay did not answer a join.");
        }
    }

    private static double Median(double[] times) => Percentile(times, 0.5);

    private static double P99(double[] times) => Percentile(times, 0.99);

    /// <summary>
    /// Takes the nearest recorded value from a sorted copy, without interpolating. For 5000 times,
    /// 0.99 × 4999 = 4949.01 picks index 4949, and the median's 2499.5 rounds to the even 2500.
    /// There must be at least one time, as an empty array gives index -1.
    /// </summary>
    private static double Percentile(double[] times, double fraction)
    {
        var sorted = times.Order().ToArray();
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Round(fraction * (sorted.Length - 1)))];
    }

    [GeneratedRegex(@"listening on port (\d+)")]
    private static partial Regex PortLine();
}
