/*
 * Pins down the frames in which routines step, by letting Record write Time.FrameCount at each
 * resume. StartsInFrame launches one from inside a frame, while the destruction test starts one
 * before the first frame.
 */
using System.Collections;

namespace Velmora.Engine.Tests;

public sealed class RoutineTimingTests
{
    [Fact]
    public void A_routine_started_in_a_frame_step_resumes_from_a_null_wait_in_the_next_frame()
    {
        using var host = new HeadlessHost();
        host.Start();
        var steps = new List<int>();
        var starter = new SceneObject("starter").AddComponent<StartsInFrame>();
        starter.Routine = () => Record(steps);

        // The routine starts in OnFrame of frame 1 and records 1 at once; a null wait that ended
        // in the same frame would record 1 twice.
        host.Step(2);

        Assert.Equal([1, 2], steps);
    }

    [Fact]
    public void Routines_of_an_object_whose_destruction_was_asked_for_do_not_step_again()
    {
        using var host = new HeadlessHost();
        host.Start();
        var steps = new List<int>();
        var owner = new SceneObject("owner").AddComponent<StartsInFrame>();
        owner.StartRoutine(Record(steps));

        // Starting the routine has already recorded frame 0, so that entry must stay the last.
        owner.SceneObject.Destroy();
        host.Step(2);

        Assert.Equal([0], steps);
    }

    private static IEnumerator Record(List<int> steps)
    {
        while (true)
        {
            steps.Add(Time.FrameCount);
            yield return null;
        }
    }

    public sealed class StartsInFrame : Component
    {
        public Func<IEnumerator>? Routine;

        protected internal override void OnFrame()
        {
            if (Routine is not null)
            {
                StartRoutine(Routine());
                // Cleared so that OnFrame does not start another routine in the next frame.
                Routine = null;
            }
        }
    }
}
