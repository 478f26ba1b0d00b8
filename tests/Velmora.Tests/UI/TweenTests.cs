/*
 * Checks the tween player's timing, end values, callbacks and index rules. The Player helper
 * builds an element, hands its configs to a UAComponent and lets Init turn them into tweens; Play
 * then runs the first step itself, and each later step advances the clock and calls Execute. A
 * tween tests its elapsed time before advancing, so a 500 ms fade exits on the fifth step after
 * Play, not the fourth. Finished counts callbacks, which lets tests tell one call from none or
 * several.
 */
using System.Numerics;
using Framework.UA;
using Velmora.Engine;

namespace Velmora.Tests.UI;

/// <summary>Tween players stepped by hand over a manual clock of 100 ms frames.</summary>
public class TweenTests
{
    private const float Frame = 0.1f;

    private sealed class Player : IDisposable
    {
        public Player(params UAConfig[] configs)
        {
            Fixture = new SystemFixture();
            var obj = new SceneObject(Fixture.World, "element");
            obj.AddComponent<RectTransform>().SizeDelta = new Vector2(10, 10);
            Group = obj.AddComponent<CanvasGroup>();
            Component = obj.AddComponent<UAComponent>();
            Component.canvasGroup = Group;
            // The canvas group and the configs must be in place before Init, which builds uaList
            // from them.
            Component.uaObject = new UAObject { list = [.. configs] };
            Component.SetFinishCallback(() => Finished++);
            Fixture.Host.Step(1, Frame);
            Component.Init();
        }

        public SystemFixture Fixture { get; }

        public UAComponent Component { get; }

        public CanvasGroup Group { get; }

        public int Finished { get; private set; }

        public RectTransform Rect => Component.RectTransform;

        /// <summary>Runs frames, stepping the player in each, as a view does.</summary>
        public void Steps(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The clock moves first, so that Execute sees the new frame's time.
                Fixture.Host.Step(1, Frame);
                Component.Execute();
            }
        }

        public void Dispose() => Fixture.Dispose();
    }

    /// <summary>
    /// Fades from 1 to 0 along a straight line over one second, whatever the duration: with a
    /// duration of 500 ms the curve is read only up to its middle before the end value is applied.
    /// </summary>
    private static UAConfig Alpha(EUAType type, float ms, bool loop = false) =>
        new() { eUAType = type, totalTime = ms, float_From = 1, float_To = 0, loop = loop, animationCurve = AnimationCurve.Linear(0, 0, 1, 1) };

    [Fact]
    public void A_fade_runs_along_its_curve_ends_at_its_end_value_and_calls_back_once()
    {
        using var p = new Player(Alpha(EUAType.ALPHA, 500));
        p.Component.Play(0);
        // Play runs the first step at once: 100 ms into a linear curve from 1 to 0.
        Assert.Equal(0.9f, p.Group.Alpha, 3);
        p.Steps(3);
        Assert.Equal(0.6f, p.Group.Alpha, 3);
        p.Steps(1);
        // The curve runs over seconds, not over the duration: at 500 ms it is half way.
        Assert.Equal(0.5f, p.Group.Alpha, 3);
        Assert.Equal(0, p.Finished);
        // Tested before advancing: 500 ms is not below 500, so the tween exits with its end value.
        p.Steps(1);
        Assert.Equal(0f, p.Group.Alpha);
        Assert.Equal(1, p.Finished);
        // Further steps after the end must not call back again.
        p.Steps(3);
        Assert.Equal(1, p.Finished);
    }

    [Fact]
    public void A_breathing_fade_ends_back_at_its_start()
    {
        using var p = new Player(Alpha(EUAType.ALPHA_BREATHE, 200));
        p.Component.Play(0);
        // Play reaches 100 ms, the first step 200 ms, the second exits, and the third is spare.
        // The end value is the start alpha of 1, although float_To is 0.
        p.Steps(3);
        Assert.Equal(1f, p.Group.Alpha);
        Assert.Equal(1, p.Finished);
    }

    [Fact]
    public void Zero_duration_plays_one_step_and_speed_scales_the_time()
    {
        using (var p = new Player(Alpha(EUAType.ALPHA, 0)))
        {
            p.Component.Play(0);
            // Even with no duration the callback does not come from inside Play; it waits for the
            // next step.
            Assert.Equal(0, p.Finished);
            p.Steps(1);
            Assert.Equal(0f, p.Group.Alpha);
            Assert.Equal(1, p.Finished);
        }
        using (var p = new Player(Alpha(EUAType.ALPHA, 400)))
        {
            // A play speed of 0 is replaced by 1 when Play starts, so it cannot freeze the tween.
            p.Component.playSpeed = 0;
            p.Component.Play(0);
            Assert.Equal(1f, p.Component.playSpeed);
            // The speed is changed while the tween runs. At speed 1 a 400 ms tween would need a
            // fourth step to exit; here the third is enough.
            p.Component.playSpeed = 2;
            // 200 ms per frame: running at 0 and 200, done at 400 (sampled at 600), exited at the next step.
            p.Steps(2);
            Assert.Equal(0, p.Finished);
            p.Steps(1);
            Assert.Equal(1, p.Finished);
        }
    }

    [Fact]
    public void Scale_to_runs_from_the_resting_scale_and_the_setting_speed_scales_both_curve_and_length()
    {
        using var p = new Player(new UAConfig
        {
            eUAType = EUAType.SCALE_TO,
            totalTime = 400,
            speed = 2,
            relativeScale = new Vector3(2, 2, 2),
            animationCurve = AnimationCurve.Linear(0, 0, 1, 1),
        });
        p.Component.Play(0);
        // 100 ms in at speed 2 reads the curve at 0.2 s: a fifth of the way from 1 to 2.
        Assert.Equal(1.2f, p.Rect.Transform.LocalScale.X, 3);
        Assert.Equal(0, p.Finished);
        // Three steps suffice only because the config's speed shortens the run too; 400 ms at
        // normal speed would exit on the fourth.
        p.Steps(3);
        Assert.Equal(new Vector3(2, 2, 2), p.Rect.Transform.LocalScale);
        Assert.Equal(1, p.Finished);
    }

    [Fact]
    public void A_looping_tween_never_calls_back_and_stop_applies_end_values_without_a_call()
    {
        using var p = new Player(Alpha(EUAType.ALPHA, 200, loop: true), new UAConfig { eUAType = EUAType.MOVE_TO, totalTime = 1000, relativePosition = new Vector3(100, 0, 0) });
        p.Component.Play(-1);
        // Twenty steps are 2 s, well past the end of the 1 s move. The looping fade keeps the
        // player as a whole from finishing, so no callback comes.
        p.Steps(20);
        Assert.True(p.Component.IsPlaying());
        Assert.Equal(0, p.Finished);
        // Stop puts each tween at its end value, alpha 0 and x 100, and the later steps confirm
        // that no callback follows.
        p.Component.Stop();
        Assert.False(p.Component.IsPlaying());
        Assert.Equal(0f, p.Group.Alpha);
        Assert.Equal(new Vector3(100, 0, 0), p.Rect.LocalPosition);
        p.Steps(2);
        Assert.Equal(0, p.Finished);
    }

    [Fact]
    public void Play_all_restarts_every_tween_from_its_start_value()
    {
        using var p = new Player(
            new UAConfig { eUAType = EUAType.MOVE_FROM, totalTime = 300, relativePosition = new Vector3(0, -50, 0) },
            new UAConfig { eUAType = EUAType.SCALE_TO_NEW, totalTime = 300, relativePosition = new Vector3(0.5f, 0.5f, 1), relativeScale = Vector3.One });
        p.Component.Play(-1);
        p.Steps(5);
        Assert.Equal(Vector3.Zero, p.Rect.LocalPosition);
        Assert.Equal(Vector3.One, p.Rect.Transform.LocalScale);
        // Both tweens have ended at their resting values, so this play shows that the start values
        // are applied again: -50 + 5 = -45 and 0.5 + 0.05 = 0.55.
        p.Component.Play(-1);
        // One step in from the start: the linear curve over one second gives a tenth of the way.
        Assert.Equal(-45f, p.Rect.LocalPosition.Y, 3);
        Assert.Equal(0.55f, p.Rect.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void Indices_count_built_tweens_strategies_group_them_and_a_bad_index_is_logged()
    {
        using var p = new Player(
            new UAConfig { eUAType = EUAType.NONE },
            Alpha(EUAType.ALPHA, 100),
            new UAConfig { eUAType = EUAType.ROTATION, totalTime = 100, relativePosition = new Vector3(0, 0, 1), float_From = 0, float_To = 90 });
        // The NONE config builds no tween, so index 0 is the fade and index 1 the rotation, not
        // their places in the config list.
        Assert.Equal([typeof(UAAlpha), typeof(UARotation)], p.Component.uaList.Select(t => t.GetType()));

        p.Component.Play(0);
        Assert.True(p.Component.uaList[0].Active);
        Assert.False(p.Component.uaList[1].Active);
        p.Steps(3);

        // Once a strategy exists, the index given to Play selects a strategy: Play(0) now starts
        // tween 1 through the strategy's list.
        p.Component.uaObject!.strategyList.Add(new UAStrategy { list = [1] });
        p.Component.Play(0);
        Assert.True(p.Component.uaList[1].Active);
        p.Steps(3);
        var rotation = (UARotation)p.Component.uaList[1];
        Assert.Equal(new Vector3(0, 0, 90), rotation.eulerAngles);
        // A dot product near 1 means equal rotations, here a quarter turn about z, without
        // comparing each component exactly.
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2), p.Rect.Transform.LocalRotation) > 0.9999f);

        // Earlier plays have already raised the count, so only the difference is checked.
        int before = p.Finished;
        // Without strategies the index counts tweens again, which is why the log gives a length of
        // 2.
        p.Component.uaObject.strategyList.Clear();
        p.Component.Play(5);
        Assert.Contains(p.Fixture.Log, e => e.Kind == LogKind.Error && e.Text == "Array out of range,UAComponent:Play;index:5,len:2,gameObject name:element");
        p.Steps(1);
        // A bad index plays nothing, yet the callback still comes on the next step, so a caller
        // waiting for it goes on.
        Assert.Equal(before + 1, p.Finished);
    }

    [Fact]
    public void Dispose_empties_the_player_and_init_builds_it_again()
    {
        using var p = new Player(Alpha(EUAType.ALPHA, 100));
        // This disposes the component, not the helper. The tweens and the callback go, while the
        // configs remain for Init to build from again.
        p.Component.Dispose();
        Assert.Empty(p.Component.uaList);
        Assert.Null(p.Component.finishCallback);
        p.Component.Init();
        Assert.Single(p.Component.uaList);
    }
}
