/*
 * Run finds the Go program, measures each pair of loss rate and seed, and prints only when all the
 * results are in. Measure runs our session in process and the Go library as a child process,
 * giving both the same loss and seed so that their results can be compared pair by pair. Pairs run
 * in parallel, which leaves the figures alone because their times are simulated. A pair that fails
 * throws, and the run ends without a table.
 */
using System.Diagnostics;

namespace Velmora.Bench.Net;

/// <summary>
/// Our KCP session beside Debian's Go KCP library on the same simulated link (see
/// <see cref="SimulatedKcpLink"/> and bench/kcp-go): goodput of 1 MB and 1,000 round trips at
/// 0 %, 5 % and 10 % loss, for each seed, printed as a table. Times are simulated, so the figures
/// do not depend on the machine; BenchmarkDotNet's timing does not apply.
/// </summary>
internal static class KcpLossComparison
{
    /// <summary>
    /// 1,024,000 bytes. Goodput is this figure divided by the reported time, so it holds only while
    /// both sides transfer exactly this much. Being a double, it also keeps the divisions from
    /// truncating.
    /// </summary>
    private const double Megabyte = 128 * 8000;
    /// <summary>
    /// The 0 entry must stay: Print looks it up by key as the base of the "loss / no loss" columns.
    /// </summary>
    private static readonly int[] _lossPercents = [0, 5, 10];

    public static int Run(string[] args)
    {
        // Seeds run from 1 to this number, which must be at least 1 because Print averages over
        // them.
        int seeds = args.Length > 0 ? int.Parse(args[0]) : 20;
        string? go = FindGoProgram();
        if (go is null)
        {
            Console.Error.WriteLine("kcp-loss: bench/kcp-go/kcpgobench not found; run bench/kcp-go/setup.sh first (root, apt)");
            return 1;
        }

        var seedList = Enumerable.Range(1, seeds).Select(s => (ulong)s).ToList();
        var results = new Dictionary<int, List<SeedResult>>();
        foreach (int loss in _lossPercents)
        {
            // AsOrdered keeps the rows in seed order for the per-seed lines. The limit of eight
            // also bounds the Go processes alive at once, since each Measure starts its two one
            // after the other.
            results[loss] = seedList.AsParallel().AsOrdered().WithDegreeOfParallelism(8)
                .Select(seed => Measure(go, loss, seed)).ToList();
        }

        Print(results, seeds);
        return 0;
    }

    private static SeedResult Measure(string go, int loss, ulong seed)
    {
        long ourMs = new SimulatedKcpLink(loss, seed).Goodput();
        // A new link from the same loss and seed, so the round trips do not depend on the state
        // the goodput run left behind.
        var ourTimes = new SimulatedKcpLink(loss, seed).RoundTripTimes();
        long theirMs = long.Parse(RunGo(go, "goodput", loss, seed).Single());
        var theirTimes = RunGo(go, "rtt", loss, seed).Select(int.Parse).ToList();
        // A negative time or a null list means that our session did not finish; it must not reach
        // the table as a figure.
        if (ourMs < 0 || ourTimes is null)
        {
            throw new InvalidOperationException($"our session did not finish at {loss} % loss, seed {seed}");
        }

        // Bytes × 1000 / milliseconds gives bytes per second: 1,024,000 bytes in 2,000 ms is
        // 512,000, printed as 512.0 KB/s.
        return new SeedResult(seed, Megabyte * 1000 / ourMs, Megabyte * 1000 / theirMs, ourTimes, theirTimes);
    }

    private static string[] RunGo(string go, string test, int loss, ulong seed)
    {
        var start = new ProcessStartInfo(go, [test, loss.ToString(), seed.ToString()]) { RedirectStandardOutput = true };
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child that fills the pipe blocks until someone reads,
        // so waiting first could hang both.
        string output = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        // The first word must repeat the test's name and the rest are its numbers: "rtt 40 42"
        // returns 40 and 42. Empty output splits into one empty string, so it fails the check
        // below.
        var words = output.Split(' ');
        if (process.ExitCode != 0 || words[0] != test)
        {
            throw new InvalidOperationException($"kcpgobench {test} {loss} {seed}: {output}");
        }

        return words[1..];
    }

    private static void Print(Dictionary<int, List<SeedResult>> results, int seeds)
    {
        double ourBase = results[0].Average(r => r.Ours);
        double theirBase = results[0].Average(r => r.Theirs);
        Console.WriteLine($"Goodput over {seeds} seeds (simulated time; KB/s = 1000 bytes per simulated second)");
        Console.WriteLine();
        Console.WriteLine("| loss | ours, mean | Go, mean | ours / Go, min | ours / Go, mean | ours, loss / no loss | Go, loss / no loss |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|");
        foreach (var (loss, rows) in results)
        {
            double ours = rows.Average(r => r.Ours);
            double theirs = rows.Average(r => r.Theirs);
            // The ratio is taken per seed and then averaged, which is not the ratio of the two
            // mean columns: ours 100 and 100 against 50 and 200 gives (2.0 + 0.5) / 2 = 1.25,
            // while the means give 0.8.
            Console.WriteLine($"| {loss} % | {ours / 1000:F1} KB/s | {theirs / 1000:F1} KB/s | {rows.Min(r => r.Ours / r.Theirs):F2}x | "
                + $"{rows.Average(r => r.Ours / r.Theirs):F2}x | {ours / ourBase:F2} | {theirs / theirBase:F2} |");
        }

        Console.WriteLine();
        Console.WriteLine("Goodput ratio ours / Go per seed (seed:ratio)");
        foreach (var (loss, rows) in results)
        {
            Console.WriteLine($"{loss} %: " + string.Join(" ", rows.Select(r => $"{r.Seed}:{r.Ours / r.Theirs:F2}")));
        }

        Console.WriteLine();
        Console.WriteLine("Round trips of 100 bytes (simulated ms; percentiles and the longest trip over all seeds' round trips pooled, and the worst seed's p99)");
        Console.WriteLine();
        Console.WriteLine("| loss | ours p50 | Go p50 | ours p99 | Go p99 | ours p99.9 | Go p99.9 | ours longest | Go longest | ours p99, worst seed | Go p99, worst seed | seeds where our p99 is higher |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var (loss, rows) in results)
        {
            // Sorted because Percentile and the "longest" columns, which take the last element,
            // rely on ascending order.
            var ours = rows.SelectMany(r => r.OurTimes).Order().ToList();
            var theirs = rows.SelectMany(r => r.TheirTimes).Order().ToList();
            // Compares the two sides seed by seed; a tie does not count as higher.
            int worse = rows.Count(r => Percentile(r.OurTimes.Order().ToList(), 99) > Percentile(r.TheirTimes.Order().ToList(), 99));
            Console.WriteLine($"| {loss} % | {Percentile(ours, 50)} | {Percentile(theirs, 50)} | {Percentile(ours, 99)} | {Percentile(theirs, 99)} | "
                + $"{Percentile(ours, 99.9)} | {Percentile(theirs, 99.9)} | {ours[^1]} | {theirs[^1]} | "
                + $"{rows.Max(r => Percentile(r.OurTimes.Order().ToList(), 99))} | {rows.Max(r => Percentile(r.TheirTimes.Order().ToList(), 99))} | {worse} of {rows.Count} |");
        }

        Console.WriteLine();
        Console.WriteLine("Longest round trip per seed, ours / Go (seed:ours/Go)");
        foreach (var (loss, rows) in results)
        {
            Console.WriteLine($"{loss} %: " + string.Join(" ", rows.Select(r => $"{r.Seed}:{r.OurTimes.Max()}/{r.TheirTimes.Max()}")));
        }
    }

    // Nearest-rank percentile of values sorted ascending.
    private static int Percentile(List<int> sorted, double percent)
    {
        // For five values the 50th percentile has rank ceil(2.5) = 3, so index 2. The lower bound
        // of 1 keeps a percentile of 0 on the first value; the list must not be empty.
        int rank = (int)Math.Ceiling(percent / 100.0 * sorted.Count);
        return sorted[Math.Max(rank, 1) - 1];
    }

    private static string? FindGoProgram()
    {
        // Climbs from the build output folder to the root, so the depth of that folder does not
        // matter.
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            string candidate = Path.Combine(folder.FullName, "bench", "kcp-go", "kcpgobench");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Goodputs are in bytes per second, trip times in simulated milliseconds.
    /// </summary>
    private sealed record SeedResult(ulong Seed, double Ours, double Theirs, List<int> OurTimes, List<int> TheirTimes);
}
