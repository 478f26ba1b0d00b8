/*
 * Exercises FrameRoutines, whose timers and callbacks run on a hidden host component, by stepping
 * a headless host by hand. The constructor starts the host and runs one frame, and each test then
 * registers callbacks and counts calls after a chosen number of frames of a chosen length.
 * FrameRoutines is static and works on the running host, so no callback fires between steps.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Tests.Core;

public sealed class FrameRoutinesTests : IDisposable
{
    private readonly HeadlessHost _host = new(
    [
        new SceneDefinition("First", _ => { }),
        new SceneDefinition("Second", _ => { }),
    ]);

    public FrameRoutinesTests()
    {
        _host.Start();
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_timeout_calls_once_after_its_game_time_delay_unless_cleared_before()
    {
        int fired = 0;
        int cleared = 0;
        // Two steps of 0.1 s reach 200 ms, short of the 250 ms delay. One timeout is cleared
        // there; the other falls due during the next five steps and must not fire again in the
        // rest of them.
        var kept = FrameRoutines.SetTimeout(() => fired++, 250);
        var dropped = FrameRoutines.SetTimeout(() => cleared++, 250);
        Assert.NotNull(kept.Routine);

        _host.Step(2, 0.1f);
        FrameRoutines.ClearTimeout(dropped);
        Assert.Equal(0, fired);
        _host.Step(5, 0.1f);

        Assert.Equal(1, fired);
        Assert.Equal(0, cleared);
        Assert.False(kept.Routine!.IsRunning);
    }

    [Fact]
    public void An_update_calls_at_once_then_every_frame_until_cleared()
    {
        int calls = 0;
        var handle = FrameRoutines.SetUpdate(() => calls++);
        Assert.Equal(1, calls);
        _host.Step(3);
        // One call on registration plus one for each of three frames.
        Assert.Equal(4, calls);

        FrameRoutines.ClearUpdate(handle);
        _host.Step(3);
        Assert.Equal(4, calls);
        Assert.False(handle.Running);
    }

    /// <summary>
    /// Ten frames of 100 ms: with 250 ms the interval is found due after 300 ms and counts afresh
    /// from there, so it fires in frames 3, 6 and 9. Zero and negative intervals fire once per
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(250, 10, 3)]
    [InlineData(100, 10, 10)]
    [InlineData(0, 10, 10)]
    [InlineData(-5, 10, 10)]
    public void An_interval_calls_each_time_its_real_time_has_passed_looked_at_once_per_frame(int ms, int frames, int expected)
    {
        int calls = 0;
        var handle = FrameRoutines.SetInterval(() => calls++, ms);
        _host.Step(frames, 0.1f);
        Assert.Equal(expected, calls);

        FrameRoutines.ClearInterval(handle);
        _host.Step(5, 0.1f);
        Assert.Equal(expected, calls);
    }

    [Fact]
    public void An_interval_follows_real_time_not_scaled_game_time()
    {
        // A scale of 0 stops game time. In real time, 150 ms is passed at every second 100 ms
        // frame, which gives 3 calls in 6 frames.
        Time.TimeScale = 0f;
        int calls = 0;
        FrameRoutines.SetInterval(() => calls++, 150);
        _host.Step(6, 0.1f);
        Assert.Equal(3, calls);
    }

    [Fact]
    public void Clearing_something_that_is_no_handle_is_ignored()
    {
        FrameRoutines.ClearUpdate(null);
        FrameRoutines.ClearInterval("handle");
        FrameRoutines.ClearTimeout(42);
    }

    [Fact]
    public void Next_frame_and_end_of_frame_callbacks_run_when_they_say()
    {
        var seen = new List<string>();
        var probe = new SceneObject("probe").AddComponent<FrameProbe>();
        probe.OnStep = () =>
        {
            seen.Add("frame " + Time.FrameCount);
            // Callbacks are registered in the first frame only; the second frame just shows where
            // the pending one runs.
            if (seen.Count == 1)
            {
                FrameRoutines.EndOfFrame(() => seen.Add("end " + Time.FrameCount));
                FrameRoutines.NextFrame(() => seen.Add("next " + Time.FrameCount));
            }
        };
        _host.Step(2);

        int first = Time.FrameCount - 1;
        // The end-of-frame callback stays in the frame that asked for it, while the next-frame one
        // runs after the components' own step.
        Assert.Equal([$"frame {first}", $"end {first}", $"frame {first + 1}", $"next {first + 1}"], seen);
    }

    [Fact]
    public void The_host_survives_scene_loads_and_stops_routines_by_handle_by_steps_and_all_at_once()
    {
        int updates = 0;
        FrameRoutines.SetUpdate(() => updates++);
        Scenes.Load("Second");
        _host.Step(2);
        // One immediate call plus two frames; the scene change in between must not stop the
        // routine.
        Assert.Equal(3, updates);
        var host = _host.World.Find(FrameRoutines.HostName);
        Assert.NotNull(host?.GetComponent<CoreFrameRoutines>());

        int a = 0;
        int b = 0;
        var stepsA = Count(() => a++);
        var routineB = FrameRoutines.Run(Count(() => b++));
        FrameRoutines.Run(stepsA);
        // Stop accepts either the enumerator that was passed in or the handle Run returned. Both
        // routines ran to their first yield at once, hence one call each.
        FrameRoutines.Stop(stepsA);
        FrameRoutines.Stop(routineB);
        _host.Step(2);
        Assert.Equal((1, 1), (a, b));

        int before = updates;
        FrameRoutines.StopAll();
        _host.Step(2);
        Assert.Equal(before, updates);
    }

    /// <summary>
    /// Never ends by itself, so a count that stands still proves that the routine was stopped.
    /// </summary>
    private static IEnumerator Count(Action step)
    {
        while (true)
        {
            step();
            yield return null;
        }
    }

    public sealed class FrameProbe : Component
    {
        public Action? OnStep;

        protected override void OnFrame() => OnStep?.Invoke();
    }
}
