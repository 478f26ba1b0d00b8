/*
 * Checks ping runs made by CreatePing, the text and statistics that Ping gathers from them, and
 * the choice of the best host by PingGetOptimalItem and SelectPingResult. A run needs the host to
 * be stepped, so StepUntil alternates a short real pause, in which replies can arrive, with a
 * frame of 0.02 s. Tests that need a real reply carry LoopbackPingFact, while others declare the
 * network unreachable to get the same outcome on any machine.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Velmora.Engine;
using static IcmpPing;
using static IcmpPingManager;

namespace Velmora.Tests.net;

/// <summary>Ping runs and the best-host search on the headless host; echoes go to loopback only.</summary>
public sealed class PingTests : IDisposable
{
    private static readonly TimeSpan _patience = TimeSpan.FromSeconds(20);

    private readonly SystemFixture _app = new();

    /// <summary>
    /// The condition is tested before the first step, so one that already holds costs no frame. The
    /// guard counts real time, not the frame time handed to the host.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed < _patience, "gave up waiting");
            Thread.Sleep(5);
            _app.Host.Step(1, 0.02f);
        }
    }

    /// <summary>
    /// Outcome stays null until the callback runs, which may be inside the Ping call or during a
    /// later step; both end the wait.
    /// </summary>
    private (string Text, PingStatistics Statistics) Measure(string host, int times, float timeOut = 2)
    {
        (string, PingStatistics)? outcome = null;
        IcmpPingManager.Ping(host, timeOut, times, (text, statistics) => outcome = (text, statistics));
        StepUntil(() => outcome is not null);
        return outcome!.Value;
    }

    /// <summary>
    /// Finds the text anywhere in any entry logged so far, so it does not tell which run wrote it.
    /// </summary>
    private bool Logged(string text) => _app.Log.Any(e => e.Text.Contains(text, StringComparison.Ordinal));

    [LoopbackPingFact("127.0.0.1")]
    public void Loopback_over_IPv4_answers_every_echo()
    {
        var (text, s) = Measure("127.0.0.1", 3);

        Assert.Equal(("127.0.0.1", "127.0.0.1", 3, 3), (s.host, s.ip, s.pingTimes, s.pingPass));
        // The bounds keep minimum, average and maximum in order. The upper limit of 2000 ms
        // matches Measure's default time-out of 2.
        Assert.InRange(s.minPingTime, 0, s.averagePingTime);
        Assert.InRange(s.maxPingTime, s.averagePingTime, 2000);
        Assert.StartsWith("Start Ping 127.0.0.1\nreturn:Success time:", text);
        Assert.EndsWith($"Ping Times:3 Pass Times:3\nMin Ping:{s.minPingTime}ms Max Ping:{s.maxPingTime}ms AVG:{s.averagePingTime}\n", text);
        Assert.True(Logged("host :127.0.0.1 to ip :127.0.0.1 AddressFamily:InterNetwork"));
    }

    [LoopbackPingFact("::1")]
    public void Loopback_over_IPv6_is_pinged_at_its_full_address_text()
    {
        var (_, s) = Measure("::1", 2);

        // The address is reported with all eight groups of four digits, not in the short form ::1
        // it was asked for.
        Assert.Equal("0000:0000:0000:0000:0000:0000:0000:0001", s.ip);
        Assert.Equal(2, s.pingPass);
    }

    [Fact]
    public void A_name_is_looked_up_and_the_first_IPv6_or_IPv4_answer_is_used_and_a_failed_lookup_gives_unreachable_echoes()
    {
        // The replaced lookup keeps the test off real name servers: both.test gives IPv6 before
        // IPv4, and other names fail as not found.
        _app.World.Network.Lookup = name => name == "both.test"
            ? [IPAddress.Parse("::1"), IPAddress.Loopback]
            : throw new SocketException((int)SocketError.HostNotFound);
        var results = new List<PingResult>();
        List<PingResult>? all = null;
        var run = CreatePing("nowhere.test", results.Add, r => all = r, 1, 3);
        Assert.NotNull(run);
        StepUntil(() => all is not null);

        Assert.Equal(3, results.Count);
        // With no address there is nothing to send to, so ip stays empty and the time is -1;
        // still, all three requested echoes are reported.
        Assert.All(results, r => Assert.Equal((false, ErrorReason.UnreachableAddress, "nowhere.test", "", -1), (r.isSuccess, r.errorReason, r.host, r.ip, r.pingTime)));
        // The closing callback gets the same results, in the same order, as the single reports
        // before it.
        Assert.Equal(results, all);
        Assert.True(Logged("nowhere.test Dns.GetHostAddresses:"));
        Assert.True(Logged("host :nowhere.test to ip : AddressFamily:Unknown"));

        _app.World.Network.Override = NetworkReachability.NotReachable;
        CreatePing("both.test", _ => { }, null, 1, 1);
        // No frame is stepped before this check, so the address has to be resolved and logged
        // inside CreatePing.
        Assert.True(Logged("host :both.test to ip :0000:0000:0000:0000:0000:0000:0000:0001 AddressFamily:InterNetworkV6"));
    }

    [Fact]
    public void With_the_network_unreachable_every_echo_ends_so()
    {
        _app.World.Network.Override = NetworkReachability.NotReachable;
        var (text, s) = Measure("127.0.0.1", 4);

        // The echo was sent before the reachability was looked at, so its time may be there or -1.
        Assert.Matches(@"^Start Ping 127\.0\.0\.1\n(return:NetNotReachable time:-?\d+\n){4}Ping Times:4 Pass Times:0\n$", text);
        // With nothing answered, minimum and maximum are -1 but the average is 0.
        Assert.Equal((4, 0, -1, -1, 0), (s.pingTimes, s.pingPass, s.minPingTime, s.maxPingTime, s.averagePingTime));
    }

    [Fact]
    public void A_run_removes_its_object_half_a_second_after_it_completes_and_one_without_echoes_after_a_second()
    {
        _app.World.Network.Override = NetworkReachability.NotReachable;
        bool done = false;
        var run = CreatePing("127.0.0.1", _ => { }, _ => done = true, 1, 1)!;
        Assert.Equal(IcmpPing.ObjectName, run.Name);
        Assert.True(run.SceneObject.KeptAcrossSceneLoads);
        StepUntil(() => done);
        // Twenty frames of 0.02 s make 0.4 s, short of the half second; ten more make 0.6 s and
        // pass it.
        _app.Host.Step(20, 0.02f);
        Assert.False(run.IsDestroyed);
        _app.Host.Step(10, 0.02f);
        Assert.True(run.IsDestroyed);

        // A count of 0 is logged and never completes, yet an object is still returned, and it has
        // to be removed as well.
        var idle = CreatePing("127.0.0.1", _ => { }, _ => Assert.Fail("no run, no completion"), 1, 0)!;
        Assert.True(Logged("Ping runTimes cant < 1, now:0"));
        // Here 45 frames make 0.9 s, just under the second, and ten more make 1.1 s.
        _app.Host.Step(45, 0.02f);
        Assert.False(idle.IsDestroyed);
        _app.Host.Step(10, 0.02f);
        Assert.True(idle.IsDestroyed);
    }

    [Fact]
    public void No_run_is_made_for_an_empty_host_or_without_a_result_callback()
    {
        Assert.Null(CreatePing("", _ => { }, null, 1, 4));
        Assert.Null(CreatePing(null, _ => { }, null, 1, 4));
        Assert.Null(CreatePing("127.0.0.1", null, null, 1, 4));
        // Beyond the null return, no object may be left behind in the world.
        Assert.Null(_app.World.Find(IcmpPing.ObjectName));
    }

    [Theory]
    [InlineData("", 4, "Start Ping \nPing Times:4 Pass Times:0\n")]
    [InlineData("127.0.0.1", 0, "Start Ping 127.0.0.1\nPing Times:0 Pass Times:0\n")]
    public void A_host_for_which_no_run_starts_reports_at_once_with_nothing_answered(string host, int times, string expected)
    {
        (string Text, PingStatistics S)? outcome = null;
        // No frame is stepped, so the callback has to run before Ping returns; a caller waiting
        // for the report is not left hanging. The requested count is kept in the text and the
        // statistics.
        IcmpPingManager.Ping(host, 1, times, (text, s) => outcome = (text, s));

        Assert.Equal(expected, outcome?.Text);
        Assert.Equal((host, times, 0, -1), (outcome!.Value.S.host, outcome.Value.S.pingTimes, outcome.Value.S.pingPass, outcome.Value.S.minPingTime));
    }

    [Fact]
    public void A_search_with_a_host_that_starts_no_run_completes_and_a_second_search_while_one_runs_is_ignored()
    {
        _app.World.Network.Override = NetworkReachability.NotReachable;
        var picks = new List<PingStatistics>();
        // The empty host starts no run but still has to yield a statistic, or the search would
        // wait for it forever. The running flag holds off the second search until the first has
        // called back.
        PingGetOptimalItem(["", "127.0.0.1"], picks.Add, 1, 2);
        Assert.True(isRunPingGetOptimalItem);
        PingGetOptimalItem(["127.0.0.1"], _ => Assert.Fail("ignored while running"), 1, 2);
        StepUntil(() => picks.Count == 1);

        Assert.False(isRunPingGetOptimalItem);
        Assert.Equal(["", "127.0.0.1"], pingStatistics.Select(s => s.host));
        // Neither host answered, so the first in the list stands.
        Assert.Equal("", picks[0].host);

        // An empty list is logged and calls back within the call, so the count is 2 without a
        // step.
        PingGetOptimalItem([], picks.Add, 1, 2);
        Assert.Equal(2, picks.Count);
        Assert.True(Logged("hostList is Empty!"));
    }

    /// <summary>
    /// Builds a statistic whose minimum and maximum equal the mean, or are -1 when nothing was
    /// answered.
    /// </summary>
    private static PingStatistics Stat(string host, int tried, int answered, int mean) =>
        new() { host = host, ip = "", pingTimes = tried, pingPass = answered, averagePingTime = mean, minPingTime = answered > 0 ? mean : -1, maxPingTime = answered > 0 ? mean : -1 };

    /// <summary>
    /// In the first row, a has the best mean, 10, but answered only 1 of 4, so it drops out; b with
    /// 3 of 4 and c with 4 of 4 stay, and 40 beats 50. In the third row nobody answers often
    /// enough, so all compete again, and b wins although a's mean is 0, because that 0 comes from
    /// no answers.
    /// </summary>
    public static TheoryData<string, PingStatistics[], string> Selections => new()
    {
        { "the ratio drops the first, 40 beats 50", [Stat("a", 4, 1, 10), Stat("b", 4, 3, 50), Stat("c", 4, 4, 40)], "c" },
        { "a tie keeps the earlier", [Stat("a", 4, 4, 30), Stat("b", 4, 4, 30)], "a" },
        { "none kept: all count, and one that answered beats one that did not", [Stat("a", 4, 0, 0), Stat("b", 4, 1, 90)], "b" },
        { "nobody answered: the first stands", [Stat("a", 0, 0, 0), Stat("b", 2, 0, 0), Stat("c", 2, 0, 0)], "a" },
        { "one statistic is the best", [Stat("a", 4, 0, 0)], "a" },
        { "no statistic gives all zero", [], "" },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void The_best_host_is_chosen(string why, PingStatistics[] statistics, string best)
    {
        PingStatistics? pick = null;
        SelectPingResult([.. statistics], s => pick = s);
        // Assert.True is used for its message, so a failure names the row's rule. If the callback
        // never ran, the host is null and matches no row.
        Assert.True(best == pick?.host, why);
    }

    [Fact]
    public void The_statistics_text_shows_the_times_only_when_something_answered()
    {
        Assert.Equal("Ping:a\nPing Times:4 Pass Times:3\nMin Ping:5ms Max Ping:9ms AVG:7\n",
            new PingStatistics { host = "a", pingTimes = 4, pingPass = 3, minPingTime = 5, maxPingTime = 9, averagePingTime = 7 }.ToString());
        // With pingPass 0 the line of times is left out, so the -1 values are not shown.
        Assert.Equal("Ping:b\nPing Times:4 Pass Times:0\n", Stat("b", 4, 0, 0).ToString());
    }

    public void Dispose() => _app.Dispose();
}
