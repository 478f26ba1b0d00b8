/*
 * Checks the order in which components receive their lifecycle notices, and when destroyed objects
 * really leave the world. Each test builds objects in an EngineFixture, puts Recorder components
 * on them, steps the host and reads the static journal the recorders write to. Since that journal
 * is shared, creating a fixture or calling AddRecorder empties it, so recorders must be added
 * before the notices of interest happen. A recorder's ThrowOn callback also lets a test run code,
 * or throw, in the middle of a notice.
 */
using Velmora.Engine;

namespace Velmora.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// Each row pairs a scenario name with the whole journal expected. The name must match a case
    /// in the switch below exactly: an unmatched name runs nothing, and would still pass if its
    /// expected list were empty.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "add to an active object", ["a.created", "a.enable"] },
        { "add to an inactive object", [] },
        { "add to an inactive object, then activate", ["a.created", "a.enable"] },
        { "first frame", ["a.created", "a.enable", "a.first", "a.fixed", "a.frame", "a.late"] },
        { "two frames", ["a.created", "a.enable", "a.first", "a.fixed", "a.frame", "a.late", "a.fixed", "a.frame", "a.late"] },
        { "disable, then enable", ["a.created", "a.enable", "a.disable", "a.enable"] },
        { "deactivate the parent", ["a.created", "a.enable", "a.disable"] },
        { "disabled component skips frames", ["a.created", "a.enable", "a.disable"] },
        { "pause and resume", ["a.created", "a.enable", "a.pause", "a.resume"] },
        { "destroy", ["a.created", "a.enable", "a.first", "a.fixed", "a.frame", "a.late", "a.disable", "a.destroy"] },
        { "quit", ["a.created", "a.enable", "a.quit", "a.disable", "a.destroy"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Notices_come_in_order(string scenario, string[] expected)
    {
        using var fx = new EngineFixture();
        Recorder.Journal.Clear();
        var parent = new SceneObject(fx.World, "parent");
        var obj = new SceneObject(fx.World, "a");
        obj.Transform.SetParent(parent.Transform);
        // Fixed step 1/30 so each frame of 1/30 s has exactly one.
        fx.World.Clock.FixedDeltaTime = 1f / 30f;
        switch (scenario)
        {
            case "add to an active object":
                obj.AddComponent<Recorder>();
                break;
            case "add to an inactive object":
                obj.SetActive(false);
                obj.AddComponent<Recorder>();
                // Even a full frame brings no notice, not even "created", while the object has
                // been inactive since before the add.
                fx.Host.Step();
                break;
            case "add to an inactive object, then activate":
                obj.SetActive(false);
                obj.AddComponent<Recorder>();
                obj.SetActive(true);
                break;
            case "first frame":
                obj.AddComponent<Recorder>();
                fx.Host.Step();
                break;
            case "two frames":
                obj.AddComponent<Recorder>();
                fx.Host.Step(2);
                break;
            case "disable, then enable":
                var c = obj.AddComponent<Recorder>();
                // No frame has run yet, so neither "first" nor any frame notice stands between the
                // enable and disable entries.
                c.Enabled = false;
                c.Enabled = true;
                break;
            case "deactivate the parent":
                obj.AddComponent<Recorder>();
                parent.SetActive(false);
                // The object itself stays switched on; the frame shows that an inactive parent is
                // enough to keep it from running.
                fx.Host.Step();
                break;
            case "disabled component skips frames":
                obj.AddComponent<Recorder>().Enabled = false;
                fx.Host.Step(2);
                break;
            case "pause and resume":
                obj.AddComponent<Recorder>();
                fx.World.SetPaused(true);
                // Pausing twice must give a single "pause", as only a change of state is reported.
                fx.World.SetPaused(true);
                fx.World.SetPaused(false);
                break;
            case "destroy":
                obj.AddComponent<Recorder>();
                fx.Host.Step();
                obj.Destroy();
                // Destroy takes effect by the end of this frame, and the expected list has no
                // second round of frame notices for the doomed object.
                fx.Host.Step();
                break;
            case "quit":
                obj.AddComponent<Recorder>();
                fx.Host.Quit();
                break;
        }
        // The comparison comes before the fixture is disposed, so in the "quit" case all three
        // closing notices must come from Quit itself.
        Assert.Equal(expected, Recorder.Journal);
    }

    [Fact]
    public void Destroy_reads_at_once_and_removes_at_the_end_of_the_frame()
    {
        using var fx = new EngineFixture();
        var parent = new SceneObject(fx.World, "parent");
        var child = new SceneObject(fx.World, "child");
        child.Transform.SetParent(parent.Transform);
        var recorder = child.AddComponent<Recorder>();

        // Marks the whole subtree at once: objects and components read as destroyed and Find skips
        // them, while the parent stays in Roots and "child.destroy" waits for the step below.
        parent.Destroy();

        Assert.True(parent.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(Component.IsNullOrDestroyed(recorder));
        Assert.Contains(parent, fx.World.Roots);
        Assert.Null(fx.World.Find("child"));
        Assert.DoesNotContain("child.destroy", Recorder.Journal);

        fx.Host.Step();

        Assert.DoesNotContain(parent, fx.World.Roots);
        Assert.Contains("child.destroy", Recorder.Journal);
        Assert.DoesNotContain("child.frame", Recorder.Journal);
    }

    [Fact]
    public void A_child_moved_out_of_a_destroyed_subtree_before_the_frame_ends_still_goes()
    {
        using var fx = new EngineFixture();
        var parent = new SceneObject(fx.World, "parent");
        var child = new SceneObject(fx.World, "child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Recorder>();

        parent.Destroy();
        // The move makes the child a root of its own. The destroyed mark must stay with it, or it
        // would outlive the parent and still be in Roots after the step.
        child.Transform.SetParent(null);
        fx.Host.Step();

        Assert.Empty(fx.World.Roots);
        Assert.Contains("child.destroy", Recorder.Journal);
    }

    [Fact]
    public void A_throwing_component_is_logged_and_the_loop_goes_on()
    {
        using var fx = new EngineFixture();
        var bad = fx.AddRecorder("bad");
        // Set after AddRecorder, so "created" and "enable" have already passed. From here each
        // notice to "bad" throws, but Recorder writes the entry before calling back, which is why
        // "bad.frame" is still counted twice.
        bad.ThrowOn = notice => throw new InvalidOperationException("boom in " + notice);
        fx.AddRecorder("good");

        fx.Host.Step(2);

        Assert.Equal(2, Recorder.Journal.Count(e => e == "good.frame"));
        Assert.Equal(2, Recorder.Journal.Count(e => e == "bad.frame"));
        Assert.Contains(fx.Log, e => e.Kind == LogKind.Exception && e.Text.Contains("boom in frame"));
    }

    [Fact]
    public void A_component_added_during_a_frame_runs_its_first_run_before_its_first_frame()
    {
        using var fx = new EngineFixture();
        fx.World.Clock.FixedDeltaTime = 1f / 30f;
        var spawner = fx.AddRecorder("spawner");
        spawner.ThrowOn = notice =>
        {
            // Runs inside the spawner's own frame notice. The Find check keeps the second frame
            // from spawning another object of the same name.
            if (notice == "frame" && fx.World.Find("late") is null)
            {
                new SceneObject(fx.World, "late").AddComponent<Recorder>();
            }
        };

        fx.Host.Step(2);

        var late = Recorder.Journal.Where(e => e.StartsWith("late.", StringComparison.Ordinal)).ToList();
        // Only the first six entries are compared: they cover one complete round, and whatever
        // later notices follow do not matter here.
        Assert.Equal(["late.created", "late.enable", "late.first", "late.fixed", "late.frame", "late.late"], late.Take(6));
    }

    [Theory]
    [InlineData("moved to the top")]
    [InlineData("destroyed at once")]
    public void Deactivating_a_parent_reaches_every_child_when_one_leaves_it_on_its_disable(string leave)
    {
        using var fx = new EngineFixture();
        var parent = new SceneObject(fx.World, "parent");
        var first = new SceneObject(fx.World, "first");
        var second = new SceneObject(fx.World, "second");
        first.Transform.SetParent(parent.Transform);
        second.Transform.SetParent(parent.Transform);
        // Changes the parent's list of children while the parent is being deactivated. A walk over
        // the live list would then skip "second", which moves into the place "first" has just
        // left.
        first.AddComponent<Recorder>().ThrowOn = notice =>
        {
            if (notice != "disable")
            {
                return;
            }
            if (leave == "moved to the top")
            {
                first.Transform.SetParent(null);
            }
            else
            {
                first.DestroyNow();
            }
        };
        second.AddComponent<Recorder>();
        // Drops the entries from setting up, so the assertions see only what the deactivation and
        // the following frame cause.
        Recorder.Journal.Clear();

        parent.SetActive(false);
        // A child missed by the deactivation would write "second.frame" here.
        fx.Host.Step();

        Assert.Contains("second.disable", Recorder.Journal);
        Assert.DoesNotContain("second.frame", Recorder.Journal);
    }
}
