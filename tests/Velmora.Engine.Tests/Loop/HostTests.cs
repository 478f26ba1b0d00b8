/*
 * Checks how a host's run ends and how the current world changes as hosts are made, stepped and
 * disposed. The first test reads the notices a recorder journals during a run; the second compares
 * Marker objects to tell one run state from another.
 */
namespace Velmora.Engine.Tests.Loop;

public class HostTests
{
    /// <summary>
    /// Holds nothing: a run state hands out its own instance, so comparing references shows whether
    /// two states are the same.
    /// </summary>
    private sealed class Marker;

    /// <summary>
    /// With no limit, the quit asked for in frame 2 ends the run; with a limit of 1, the run ends
    /// before that frame comes.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData(1, 1)]
    public void A_run_ends_after_its_frames_or_the_frame_that_asked_to_quit_and_quits_once(int? maxFrames, int expectedFrames)
    {
        using var fx = new EngineFixture();
        fx.World.Clock.TargetFrameRate = 1000;
        var recorder = fx.AddRecorder("a");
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
        // "a.late" stands before "a.quit": the frame that asked to quit is finished before the
        // quit notices go out.
        Assert.Equal(["a.late", "a.quit", "a.disable", "a.destroy"], Recorder.Journal[^4..]);
        Assert.Single(Recorder.Journal, "a.quit");
        // A step after the quit leaves the frame count alone.
        fx.Host.Step();
        Assert.Equal(expectedFrames, fx.World.Clock.FrameCount);
    }

    [Fact]
    public void Each_world_has_its_own_run_state_and_leaving_it_starts_the_state_between_runs_fresh()
    {
        var between = World.CurrentRunState.Get<Marker>();
        var first = new HeadlessHost();
        var firstMarker = World.CurrentRunState.Get<Marker>();
        Assert.NotSame(between, firstMarker);
        Assert.Same(firstMarker, first.World.RunState.Get<Marker>());

        var second = new HeadlessHost();
        Assert.Same(second.World, World.Current);
        Assert.NotSame(firstMarker, World.CurrentRunState.Get<Marker>());
        // Making the second host made its world current; stepping the first takes that place back.
        first.Step();
        Assert.Same(first.World, World.Current);

        second.MakeCurrent();
        // Disposing a host whose world is not current quits that world but leaves the current one
        // in place.
        first.Dispose();
        Assert.True(first.World.HasQuit);
        Assert.Same(second.World, World.Current);
        second.Dispose();
        Assert.Null(World.Current);
        Assert.NotSame(between, World.CurrentRunState.Get<Marker>());
    }
}
