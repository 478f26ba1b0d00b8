/*
 * Steps a headless host frame by frame and checks when routines resume, nest and end. The tests
 * start routines on a Recorder component, advance the host with Step, then compare a log list, a
 * counter or IsRunning. A routine runs up to its first wait inside StartRoutine, before any Step,
 * so a first null wait resumes in frame 1.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class RoutineTests
{
    private static IEnumerator Steps(List<string> log, params object?[] waits)
    {
        log.Add("start");
        foreach (var wait in waits)
        {
            yield return wait;
            log.Add($"after {wait?.GetType().Name ?? "null"} at frame {Time.FrameCount}");
        }
    }

    [Fact]
    public void Waits_resume_in_their_phase_of_the_frame()
    {
        using var fx = new EngineFixture();
        var host = fx.AddRecorder("host");
        var log = new List<string>();

        // Counted from frame 1, the elapsed time is 0.05 s at frame 2 and 0.10 s at frame 3, the
        // first to reach 0.08 s.
        host.StartRoutine(Steps(log, null, new WaitSeconds(0.08f), WaitEndOfFrame.Instance, WaitFixedStep.Instance));
        Assert.Equal(["start"], log);

        fx.Host.Step(1, 0.05f); // frame 1: null resumes; WaitSeconds starts counting
        fx.Host.Step(1, 0.05f); // frame 2: 0.05 s of the 0.08 s wait have passed
        fx.Host.Step(2, 0.05f); // frame 3: the wait is over, then end-of-frame; frame 4: fixed step

        Assert.Equal(
        [
            "start",
            "after null at frame 1",
            "after WaitSeconds at frame 3",
            "after WaitEndOfFrame at frame 3",
            "after WaitFixedStep at frame 4",
        ], log);
    }

    [Fact]
    public void Nested_routines_and_conditions()
    {
        using var fx = new EngineFixture();
        var host = fx.AddRecorder("host");
        var log = new List<string>();
        bool open = false;

        IEnumerator Outer()
        {
            // The brackets pass an array holding one null; a bare null would become the params
            // array itself and the foreach would throw. Outer goes on once the inner enumerator
            // has ended.
            yield return Steps(log, [null]);
            yield return new WaitUntil(() => open);
            log.Add("opened");
        }

        var routine = host.StartRoutine(Outer());
        fx.Host.Step(3);
        Assert.Equal(["start", "after null at frame 1"], log);
        open = true;
        fx.Host.Step();
        Assert.Equal("opened", log[^1]);
        Assert.False(routine.IsRunning);
    }

    [Fact]
    public void A_routine_stops_with_its_object_and_on_an_exception()
    {
        using var fx = new EngineFixture();
        var host = fx.AddRecorder("host");
        int ticks = 0;

        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        IEnumerator Faulty()
        {
            yield return null;
            throw new InvalidOperationException("routine failed");
        }

        var forever = host.StartRoutine(Forever());
        var faulty = host.StartRoutine(Faulty());
        // Faulty throws when its null wait ends in frame 1. The exception goes to the log instead
        // of out of Step, and Forever keeps running.
        fx.Host.Step(2);
        Assert.False(faulty.IsRunning);
        Assert.Contains(fx.Log, e => e.Kind == LogKind.Exception && e.Text.Contains("routine failed"));
        Assert.True(forever.IsRunning);

        host.SceneObject.SetActive(false);
        fx.Host.Step();
        // Read before the object is active again, so a routine that came back to life would raise
        // ticks in the next two steps.
        int stoppedAt = ticks;
        host.SceneObject.SetActive(true);
        fx.Host.Step(2);
        Assert.False(forever.IsRunning);
        Assert.Equal(stoppedAt, ticks);
    }
}
