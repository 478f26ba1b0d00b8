using System.Text;
using Velmora;
using Velmora.Engine;

/// <summary>
/// Runs and sums up ping measurements, and picks the best host of a list: among the hosts that
/// answered at least half their echoes, the one with the lowest mean round trip.
/// </summary>
public static partial class IcmpPingManager
{
    /// <summary>A best-host search is running.</summary>
    public static bool isRunPingGetOptimalItem => Search.Running;

    /// <summary>The statistics the running (or last) search gathered, in the order the hosts finished.</summary>
    public static List<PingStatistics> pingStatistics => Search.Statistics;

    /// <summary>
    /// Measures one host and reports a summary text with its statistics (or logs the text without a
    /// callback). A host for which no run starts (empty, or fewer than one echo) reports at once
    /// with nothing answered, so whoever waits for it is not left waiting.
    /// </summary>
    public static void Ping(string? host, float timeOut, int pingTimes, Action<string, PingStatistics>? resultCallBack)
    {
        var text = new StringBuilder("Start Ping " + host + "\n");
        var run = IcmpPing.CreatePing(
            host,
            result => text.Append("return:").Append(result.isSuccess ? "Success" : result.errorReason.ToString())
                .Append(" time:").Append(result.pingTime).Append('\n'),
            results => Report(text, Summarise(host ?? "", results), resultCallBack),
            timeOut,
            pingTimes);
        if (run is null || pingTimes < 1)
        {
            Report(text, PingStatistics.NothingAnswered(host ?? "", Math.Max(pingTimes, 0)), resultCallBack);
        }
    }

    private static void Report(StringBuilder text, PingStatistics statistics, Action<string, PingStatistics>? resultCallBack)
    {
        text.Append(statistics.CountsText());
        if (resultCallBack is null)
        {
            EngineLog.Info(text.ToString());
            return;
        }
        resultCallBack(text.ToString(), statistics);
    }

    private static PingStatistics Summarise(string host, List<IcmpPing.PingResult> results)
    {
        var answered = results.Where(r => r.isSuccess).Select(r => r.pingTime).ToList();
        return new PingStatistics
        {
            host = host,
            ip = results.Count > 0 ? results[^1].ip : "",
            pingTimes = results.Count,
            pingPass = answered.Count,
            maxPingTime = answered.Count > 0 ? answered.Max() : -1,
            minPingTime = answered.Count > 0 ? answered.Min() : -1,
            averagePingTime = answered.Count > 0 ? answered.Sum() / answered.Count : 0,
        };
    }

    /// <summary>Measures every host of the list and reports the best; ignored while a search is running.</summary>
    public static void PingGetOptimalItem(List<string>? hostList, Action<PingStatistics>? resultCallBack, float timeOut, int pingTimes)
    {
        var search = Search;
        if (search.Running)
        {
            return;
        }
        search.Running = true;
        search.Statistics.Clear();
        if (hostList is null || hostList.Count == 0)
        {
            EngineLog.Warning("hostList is Empty!");
            search.Running = false;
            SelectPingResult(search.Statistics, resultCallBack);
            return;
        }
        var hosts = hostList.ToArray();
        foreach (var host in hosts)
        {
            Ping(host, timeOut, pingTimes, (_, statistics) =>
            {
                search.Statistics.Add(statistics);
                if (search.Statistics.Count == hosts.Length)
                {
                    search.Running = false;
                    SelectPingResult(search.Statistics, resultCallBack);
                }
            });
        }
    }

    /// <summary>
    /// The best host: only those that answered at least half their echoes count (all, when none
    /// did); of those, the lowest mean among the hosts that answered, the earlier one on a tie.
    /// A host that never answered is chosen only when no host answered.
    /// </summary>
    public static void SelectPingResult(List<PingStatistics> statistics, Action<PingStatistics>? resultCallBack)
    {
        if (statistics.Count < 2)
        {
            resultCallBack?.Invoke(statistics.Count == 1 ? statistics[0] : PingStatistics.Zero);
            return;
        }
        var kept = statistics.Where(s => (double)s.pingPass / s.pingTimes >= 0.5).ToList();
        if (kept.Count == 0)
        {
            kept = [.. statistics];
        }
        var best = kept.FirstOrDefault(s => s.pingPass > 0, kept[0]);
        foreach (var candidate in kept)
        {
            if (candidate.pingPass > 0 && candidate.averagePingTime < best.averagePingTime)
            {
                best = candidate;
            }
        }
        resultCallBack?.Invoke(best);
    }

    private sealed class SearchState
    {
        public readonly List<PingStatistics> Statistics = [];
        public bool Running;
    }
}
