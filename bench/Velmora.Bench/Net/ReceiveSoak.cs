/*
 * Measures whether a connection keeps pace with a steady flood and whether its memory stays level.
 * Run connects to an in-process peer, then each frame pushes one prebuilt batch, calls Update once
 * and sleeps until the next frame is due. Handlers attached before connecting count the messages
 * and catch the log entry of a receive-limit cut. A short drain follows the timed loop, then the
 * memory table and totals are printed, and the exit code reflects drops and cuts.
 */
using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;
using Velmora.Peers;

namespace Velmora.Bench.Net;

/// <summary>
/// A long run (not part of CI) of a server that pushes 30 messages a frame to one TCP connection
/// with the default receive limits, stepped at 60 frames per second: counts the messages handed on
/// and the drops, and prints memory after a minute of warm-up, at half time and at the end.
/// "receive-soak [MINUTES]", 10 by default.
/// </summary>
internal static class ReceiveSoak
{
    private const int FramesPerSecond = 60;
    private const int MessagesPerFrame = 30;
    private static readonly TimeSpan _warmUp = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        // Parsed with the invariant culture, so "0.5" means half a minute under any locale; text
        // that is no number throws before anything is opened.
        double minutes = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        using var host = new HeadlessHost();
        host.World.Log.WriteToConsole = false;
        string? cut = null;
        // Keeps the first matching entry only. The match is on the wording of the log message, so
        // the two must change together.
        host.World.Log.Written += (_, text) => cut ??= text.Contains("faster than its messages", StringComparison.Ordinal) ? text : null;

        using var peer = new TcpGamePeer { Mode = PeerMode.Drop, Record = false };
        var connection = new TCPConnection(EConnectionType.EGameServer, ReceiveQueueLimits.Default);
        long handedOn = 0;
        connection.MessageReceived += _ => handedOn++;
        connection.SetHost("127.0.0.1", peer.Port);
        connection.ConnectServer();
        var clock = Stopwatch.StartNew();
        while (connection.Status != EConnectionStatus.EConnected && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            connection.Update();
            Thread.Sleep(5);
        }

        // Built once and pushed unchanged each frame, so making messages adds nothing to the
        // memory being measured.
        byte[] batch = Batch();
        var end = TimeSpan.FromMinutes(minutes);
        var middle = end / 2;
        var samples = new List<(string When, long Managed, long WorkingSet)>();
        int drops = 0;
        long frame = 0;
        long slowFrames = 0;
        Console.WriteLine($"receive-soak: {minutes} min, {FramesPerSecond} frames/s, {MessagesPerFrame} messages per frame");
        clock.Restart();
        while (clock.Elapsed < end)
        {
            long frameStart = Stopwatch.GetTimestamp();
            peer.PushRaw(batch);
            var before = connection.Status;
            connection.Update();
            // Counts the change from connected to not connected across one Update, so a connection
            // that stays down counts once.
            if (before == EConnectionStatus.EConnected && connection.Status != EConnectionStatus.EConnected)
            {
                drops++;
            }
            // Checked before the sampling and the sleep below, so neither a forced collection nor
            // the pacing makes a frame slow.
            if (Stopwatch.GetElapsedTime(frameStart) > TimeSpan.FromMilliseconds(1000.0 / FramesPerSecond))
            {
                slowFrames++;
            }
            // The number of samples taken selects the next one: at 10 minutes they fall just after
            // 1 and 5 minutes. In a 90-second run the middle passes first, so both are taken in
            // successive frames after the warm-up.
            if ((samples.Count == 0 && clock.Elapsed > _warmUp) || (samples.Count == 1 && clock.Elapsed > middle))
            {
                samples.Add(Sample(samples.Count == 0 ? "start (1 min)" : "middle", clock.Elapsed));
            }
            frame++;
            // Due times count from the start of the run, so rounding does not add up: frame 1 is
            // due at 16 ms, frame 3 at 50 ms. A late loop skips sleeping until it has caught up.
            int wait = (int)((frame * 1000 / FramesPerSecond) - clock.ElapsedMilliseconds);
            if (wait > 0)
            {
                Thread.Sleep(wait);
            }
        }
        // Let the last pushes in before counting.
        var drain = Stopwatch.StartNew();
        while (handedOn < frame * MessagesPerFrame && drain.Elapsed < TimeSpan.FromSeconds(10) && connection.Status == EConnectionStatus.EConnected)
        {
            connection.Update();
            Thread.Sleep(1000 / FramesPerSecond);
        }
        // Taken before closing, so what the open connection still holds is included.
        samples.Add(Sample("end", clock.Elapsed));
        connection.CloseConnection();

        Console.WriteLine("| when | managed heap | working set |");
        Console.WriteLine("|---|---:|---:|");
        foreach (var (when, managed, workingSet) in samples)
        {
            Console.WriteLine($"| {when} | {Mb(managed)} | {Mb(workingSet)} |");
        }
        Console.WriteLine($"frames {frame}, sent {frame * MessagesPerFrame}, handed on {handedOn}, drops {drops}, frames over 16.7 ms {slowFrames}");
        Console.WriteLine(cut is null ? "no receive-limit cut" : "cut: " + cut);
        return drops == 0 && cut is null ? 0 : 1;
    }

    private static byte[] Batch()
    {
        var stream = new MemoryStream();
        for (int i = 0; i < MessagesPerFrame; i++)
        {
            stream.Write(PeerFrame.Encode(1, (ushort)(i + 1), new byte[64]));
        }
        return stream.ToArray();
    }

    private static (string, long, long) Sample(string when, TimeSpan at)
    {
        // The first pass finds finalizable objects, the wait lets their finalizers run, and the
        // second pass frees them. HeapSizeBytes describes the latest collection, so it must be
        // read after these.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var sample = (when, GC.GetGCMemoryInfo().HeapSizeBytes, Environment.WorkingSet);
        Console.WriteLine($"receive-soak: {when} at {at.TotalMinutes:0.0} min, managed {Mb(sample.Item2)}, working set {Mb(sample.Item3)}");
        return sample;
    }

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
}
