/*
 * Checks how a host runs, times and ends its world, and which world counts as current. Making a
 * host, stepping it or calling MakeCurrent puts its world in World.Current, which static facades
 * such as Time depend on. The results are read from the world's clock, from the shared
 * Recorder.Journal and from World.Current, on one flow and on parallel ones.
 */
namespace Velmora.Engine.Tests.Loop;

public class HostTests
{
    /// <summary>
    /// Empty because only the identity of the instance that each run state hands out is compared.
    /// </summary>
    private sealed class Marker;

    /// <summary>
    /// Without a limit only the Quit in frame 2 ends the run; with a limit of 1 the run ends before
    /// that frame comes.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData(1, 1)]
    public void A_run_ends_after_its_frames_or_the_frame_that_asked_to_quit_and_quits_once(int? maxFrames, int expectedFrames)
    {
        using var fx = new EngineFixture();
        fx.World.Clock.TargetFrameRate = 1000;
        var recorder = fx.AddRecorder("a");
        // Used only as a hook into the recorder's notices; it throws nothing. The frame that asks
        // to quit is still finished, so "a.late" comes before "a.quit" in the journal.
        recorder.ThrowOn = notice =>
        {
            if (notice == "frame" && Time.FrameCount == 2)
            {
                Application.Quit();
            }
        };

        fx.Host.Run(maxFrames);

        Assert.True(fx.World.HasQuit);
        Assert.Equal(expectedFrames, fx.World.Clock.FrameCount);
        Assert.Equal(["a.late", "a.quit", "a.disable", "a.destroy"], Recorder.Journal[^4..]);
        Assert.Single(Recorder.Journal, "a.quit");
        // A step after the quit must run no frame, so the count stays as it was.
        fx.Host.Step();
        Assert.Equal(expectedFrames, fx.World.Clock.FrameCount);
    }

    [Fact]
    public void The_time_now_stays_at_the_frame_on_a_manual_clock_and_runs_on_within_a_frame_on_the_real_one()
    {
        using var host = new HeadlessHost();
        host.Step(2, 0.25f);
        Assert.Equal(0.5, host.World.Clock.RealTimeNow);

        double frameStart = 0, later = 0;
        new SceneObject(host.World, "sleeper").AddComponent<Sleeper>().Slept = () =>
        {
            frameStart = host.World.Clock.RealTimeSinceStartup;
            later = host.World.Clock.RealTimeNow;
        };
        // Run goes by the real clock, so the time passes its frame-start value while the sleeper
        // waits.
        host.Run(1);
        Assert.True(later > frameStart, $"{later} after {frameStart}");
    }

    private sealed class Sleeper : Component
    {
        public Action? Slept { get; set; }

        protected internal override void OnFrame()
        {
            // The sleep has to come before the callback, or the two clock readings could be equal.
            Thread.Sleep(5);
            Slept?.Invoke();
        }
    }

    [Fact]
    public void Each_world_has_its_own_run_state_and_leaving_the_last_one_leaves_no_world_for_the_facades()
    {
        var first = new HeadlessHost();
        var firstMarker = first.World.RunState.Get<Marker>();
        var second = new HeadlessHost();
        Assert.Same(second.World, World.Current);
        Assert.NotSame(firstMarker, second.World.RunState.Get<Marker>());
        first.Step();
        Assert.Same(first.World, World.Current);

        // The second world is made current first, to show that disposing a host whose world is not
        // current leaves the current one in place.
        second.MakeCurrent();
        first.Dispose();
        Assert.True(first.World.HasQuit);
        Assert.Same(second.World, World.Current);
        second.Dispose();
        Assert.Null(World.Current);
        Assert.Equal("No world is running.", Assert.Throws<InvalidOperationException>(() => Time.FrameCount).Message);
    }

    [Fact]
    public async Task Worlds_on_parallel_flows_each_see_their_own_and_a_task_carries_the_world_it_started_in()
    {
        async Task<(World Made, World? Seen, World? InTask)> Run()
        {
            using var host = new HeadlessHost();
            // Yielding lets the rest resume on another thread while the other run goes on, so the
            // current world has to follow the async flow and not the thread.
            await Task.Yield();
            var inTask = await Task.Run(() => World.Current);
            return (host.World, World.Current, inTask);
        }

        var runs = await Task.WhenAll(Run(), Run());
        Assert.NotSame(runs[0].Made, runs[1].Made);
        Assert.All(runs, r => Assert.Same(r.Made, r.Seen));
        Assert.All(runs, r => Assert.Same(r.Made, r.InTask));
    }
}
