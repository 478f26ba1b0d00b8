using Velmora.Engine;

namespace Velmora.Tests;

/// <summary>
/// The timers as the root advances them, over frames of a manual clock. Each case sets timers up,
/// optionally acts after every frame, and lists the firings as "frame:label".
/// </summary>
public sealed class TimerManagerTests : IDisposable
{
    private readonly SystemFixture _app = new(launch: true, runFirstFrame: true);

    public TimerManagerTests()
    {
        // Frames of 400 ms must reach the timers whole.
        _app.Host.World.Clock.MaximumDeltaTime = 1f;
    }

    public void Dispose() => _app.Dispose();

    /// <summary>What a case's set-up and frame hook work with.</summary>
    public sealed class Run(TimerManager timers)
    {
        public TimerManager Timers { get; } = timers;

        /// <summary>The frame being stepped, from 1.</summary>
        public int Frame { get; set; }

        public List<string> Fired { get; } = [];

        public Dictionary<string, int> Sequences { get; } = [];

        public Timer.OnTimeUpHandler Fire(string label) => _ => Fired.Add($"{Frame}:{label}");
    }

    public sealed record Case(
        Action<Run> SetUp,
        int Frames,
        string[] Expected,
        Action<Run, int>? AfterFrame = null,
        Action<Run>? Check = null,
        float Delta = 0.4f);

    private static readonly Dictionary<string, Case> _cases = new()
    {
        ["1000 ms three times at 400 ms frames fires at 3, 6, 9, finishes at 10, leaves at 11"] = new(
            r => r.Sequences["t"] = r.Timers.AddTimer(1000, 3, r.Fire("t")),
            10,
            ["3:t", "6:t", "9:t"],
            AfterFrame: (r, frame) =>
            {
                var timer = r.Timers.GetTimer(r.Sequences["t"]);
                Assert.NotNull(timer);
                Assert.Equal(frame == 10, timer.mIsFinished);
            },
            Check: r =>
            {
                r.Timers.Update();
                Assert.Null(r.Timers.GetTimer(r.Sequences["t"]));
            }),
        ["period 0 once fires on the next update only"] = new(
            r => r.Timers.AddTimer(0, 1, r.Fire("t")),
            4,
            ["1:t"]),
        ["loop 0 is endless"] = new(
            r => r.Timers.AddTimer(400, 0, r.Fire("t")),
            4,
            ["1:t", "2:t", "3:t", "4:t"]),
        ["a large delta fires once per step and drops the excess"] = new(
            r => r.Sequences["t"] = r.Timers.AddTimer(100, 0, r.Fire("t")),
            2,
            ["1:t", "2:t"],
            AfterFrame: (r, _) => Assert.Equal(0, r.Timers.GetTimerCurrent(r.Sequences["t"]))),
        ["frame timers of period 0, 1 and 2"] = new(
            r =>
            {
                r.Timers.AddFramer(0, 0, r.Fire("p0"));
                r.Timers.AddFramer(1, 2, r.Fire("p1"));
                r.Timers.AddFramer(2, 0, (_, arg) => r.Fired.Add($"{r.Frame}:{arg}"), "p2");
            },
            4,
            ["1:p0", "1:p1", "2:p0", "2:p1", "2:p2", "3:p0", "4:p0", "4:p2"],
            Delta: 0.001f),
        ["a timer added by a handler with period 0 fires in the same pass"] = new(
            r => r.Timers.AddTimer(0, 1, _ =>
            {
                r.Fired.Add($"{r.Frame}:outer");
                r.Timers.AddTimer(0, 1, r.Fire("inner"));
            }),
            2,
            ["1:outer", "1:inner"]),
        ["a handler that removes its own timer completes its step; the timer leaves at the next pass"] = new(
            r => r.Sequences["t"] = r.Timers.AddTimer(0, 0, sequence =>
            {
                r.Fired.Add($"{r.Frame}:t");
                r.Timers.RemoveTimer(sequence);
            }),
            3,
            ["1:t"],
            AfterFrame: (r, frame) =>
            {
                if (frame == 1)
                {
                    var timer = r.Timers.GetTimer(r.Sequences["t"]);
                    Assert.NotNull(timer);
                    Assert.Equal(0, timer.mCurrentTime);
                }
                else
                {
                    Assert.Null(r.Timers.GetTimer(r.Sequences["t"]));
                }
            }),
        ["removing a later timer in a handler drops it in the same pass, an earlier one from the next"] = new(
            r =>
            {
                r.Sequences["early"] = r.Timers.AddTimer(0, 0, r.Fire("early"));
                r.Timers.AddTimer(0, 1, _ =>
                {
                    r.Fired.Add($"{r.Frame}:remover");
                    r.Timers.RemoveTimer(r.Sequences["early"]);
                    r.Timers.RemoveTimer(r.Sequences["late"]);
                });
                r.Sequences["late"] = r.Timers.AddTimer(0, 0, r.Fire("late"));
            },
            2,
            ["1:early", "1:remover"]),
        ["emptying the lists in a handler ends the pass"] = new(
            r =>
            {
                r.Timers.AddTimer(0, 0, _ =>
                {
                    r.Fired.Add($"{r.Frame}:clear");
                    r.Timers.RemoveAllTimer();
                });
                r.Timers.AddTimer(0, 0, r.Fire("after"));
            },
            2,
            ["1:clear"]),
        ["a throwing handler counts as a firing and the pass goes on"] = new(
            r =>
            {
                r.Timers.AddTimer(400, 2, _ =>
                {
                    r.Fired.Add($"{r.Frame}:throws");
                    throw new InvalidOperationException("handler broke");
                });
                r.Timers.AddTimer(400, 1, r.Fire("after"));
            },
            4,
            ["1:throws", "1:after", "2:throws"]),
        ["removal by handler finishes every normal timer with it, not the late-update ones"] = new(
            r =>
            {
                var shared = r.Fire("shared");
                r.Timers.AddTimer(0, 0, shared);
                r.Timers.AddTimer(0, 0, shared);
                r.Timers.AddTimer(0, 0, r.Fire("other"));
                r.Sequences["late"] = r.Timers.AddLateUpdateTimer(0, 0, shared);
                r.Timers.RemoveTimer(shared);
            },
            1,
            ["1:other"],
            Check: r => Assert.False(r.Timers.GetTimer(r.Sequences["late"])!.mIsFinished)),
        ["the late-update list moves only when the scripts advance it"] = new(
            r => r.Timers.AddLateUpdateTimer(800, 1, r.Fire("late")),
            4,
            ["4:late"],
            AfterFrame: (r, frame) =>
            {
                if (frame >= 3)
                {
                    r.Timers.LateUpdate();
                }
            }),
        ["pause keeps progress, resume goes on, reset starts over"] = new(
            r => r.Sequences["t"] = r.Timers.AddTimer(800, 0, r.Fire("t")),
            8,
            ["4:t", "7:t"],
            AfterFrame: (r, frame) =>
            {
                int sequence = r.Sequences["t"];
                switch (frame)
                {
                    case 1:
                        r.Timers.PauseTimer(sequence);
                        break;
                    case 3:
                        Assert.Equal(400, r.Timers.GetTimerCurrent(sequence));
                        r.Timers.ResumeTimer(sequence);
                        break;
                    case 5:
                        r.Timers.ResetTimer(sequence);
                        break;
                }
            }),
        ["a new period restarts the progress, the same period changes nothing"] = new(
            r => r.Sequences["t"] = r.Timers.AddTimer(1200, 0, r.Fire("t")),
            4,
            ["4:t"],
            AfterFrame: (r, frame) =>
            {
                if (frame == 1)
                {
                    r.Timers.ResetTimerTotalTime(r.Sequences["t"], 1200);
                    Assert.Equal(400, r.Timers.GetTimerCurrent(r.Sequences["t"]));
                }
                if (frame == 2)
                {
                    r.Timers.ResetTimerTotalTime(r.Sequences["t"], 800);
                    Assert.Equal(0, r.Timers.GetTimerCurrent(r.Sequences["t"]));
                }
            }),
        ["the parameter handler gets the stored argument, the plain one only the sequence"] = new(
            r =>
            {
                r.Timers.AddTimer(0, 1, (_, arg) => r.Fired.Add($"{r.Frame}:{arg}"), "param");
                r.Timers.AddTimer(0, 1, r.Fire("plain"), "unused");
            },
            1,
            ["1:param", "1:plain"]),
        ["left time is whole seconds, the accumulator fires at the interval"] = new(
            r => r.Sequences["t"] = r.Timers.AddTimer(2500, 1, r.Fire("t")),
            3,
            [],
            AfterFrame: (r, frame) =>
            {
                float accumulator = r.Sequences.GetValueOrDefault("acc") / 1000f;
                bool up = r.Timers.IsTimeUp(ref accumulator, 1.0f);
                r.Sequences["acc"] = (int)MathF.Round(accumulator * 1000);
                Assert.Equal(frame == 3, up);
                Assert.Equal(frame == 3 ? 0 : frame * 400, r.Sequences["acc"]);
                if (frame == 2)
                {
                    Assert.Equal(1, r.Timers.GetLeftTime(r.Sequences["t"]));
                }
            },
            Check: r => Assert.Equal(-1, r.Timers.GetLeftTime(12345))),
    };

    public static TheoryData<string> CaseNames => [.. _cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Timers_fire_as_their_case_says(string name)
    {
        var test = _cases[name];
        var timers = GameMain.Manager<TimerManager>();
        Assert.NotNull(timers);
        var run = new Run(timers);
        test.SetUp(run);
        for (int frame = 1; frame <= test.Frames; frame++)
        {
            run.Frame = frame;
            _app.Host.Step(1, test.Delta);
            test.AfterFrame?.Invoke(run, frame);
        }
        Assert.Equal(test.Expected, run.Fired);
        test.Check?.Invoke(run);
    }

    [Fact]
    public void Frames_shorter_than_a_millisecond_still_advance_timers()
    {
        var timers = GameMain.Manager<TimerManager>()!;
        int fired = 0;
        int sequence = timers.AddTimer(10, 1, _ => fired++);

        // 4,000 frames per second: 40 frames make 10 ms.
        _app.Host.Step(39, 0.00025f);
        Assert.Equal(0, fired);
        Assert.InRange(timers.GetTimerCurrent(sequence), 9, 10);
        _app.Host.Step(2, 0.00025f);
        Assert.Equal(1, fired);
    }

    [Fact]
    public void A_throwing_handler_is_logged_with_its_error()
    {
        var timers = GameMain.Manager<TimerManager>()!;
        int sequence = timers.AddTimer(0, 1, _ => throw new InvalidOperationException("handler broke"));
        _app.Host.Step(1, 0.4f);
        var error = Assert.Single(_app.Log, entry => entry.Kind == LogKind.Error);
        Assert.Contains($"Timer {sequence}", error.Text);
        Assert.Contains("handler broke", error.Text);
    }

    [Fact]
    public void Sequences_start_at_1_after_init_and_count_refused_adds_too()
    {
        var timers = GameMain.Manager<TimerManager>()!;
        timers.Init();
        Assert.Equal(1, timers.AddTimer(100, 1, _ => { }));
        Assert.Equal(2, timers.AddFramer(1, 1, _ => { }));

        // Outside play mode nothing is made, but the numbers still advance.
        _app.Host.Dispose();
        Assert.Equal(3, timers.AddLateUpdateTimer(100, 1, _ => { }));
        Assert.Null(timers.GetTimer(3));
        Assert.NotNull(timers.GetTimer(1));
    }

    [Fact]
    public void RemoveTimerSafely_ignores_0_and_clears_a_live_sequence()
    {
        var timers = GameMain.Manager<TimerManager>()!;
        int none = 0;
        timers.RemoveTimerSafely(ref none);
        Assert.Equal(0, none);

        int sequence = timers.AddTimer(100, 0, _ => { });
        int variable = sequence;
        timers.RemoveTimerSafely(ref variable);
        Assert.Equal(0, variable);
        Assert.True(timers.GetTimer(sequence)!.mIsFinished);
    }
}
