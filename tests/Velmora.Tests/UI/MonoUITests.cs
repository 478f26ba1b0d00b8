/*
 * Covers a view's control lookup by name and its life cycle steps, along with the orientation
 * adapters and the UI log. A view builds its name table from mListAutoBinding on first lookup and
 * keeps it until Dispose, so controls belong in the list before that. Initialize ties a panel to
 * its canvas and builds the tween players, which the view then steps each frame. Scene objects
 * live in a fixture's world, whose host is stepped wherever a result depends on a frame.
 */
using System.Numerics;
using Framework.UA;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.Tests.UI;

public class MonoUITests
{
    /// <summary>
    /// An empty subclass is enough to show that a lookup by type accepts derived controls.
    /// </summary>
    private sealed class FancyButton : Button
    {
    }

    /// <summary>
    /// The name given to the scene object is the key by which the view's getters find the control.
    /// </summary>
    private static T Control<T>(SceneObject parent, string name) where T : Component, new()
    {
        var obj = new SceneObject(parent.World, name);
        obj.Transform.SetParent(parent.Transform);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<T>();
    }

    [Fact]
    public void Typed_getters_match_the_type_or_a_derived_one_and_the_table_is_rebuilt_after_dispose()
    {
        using var fixture = new SystemFixture();
        var view = new SceneObject(fixture.World, "view").AddComponent<MonoUI>();
        var ok = Control<Button>(view.SceneObject, "ok");
        var fancy = Control<FancyButton>(view.SceneObject, "fancy");
        var title = Control<Label>(view.SceneObject, "title");
        view.mListAutoBinding.AddRange([ok, fancy, title]);

        Assert.Same(ok, view.GetButton("ok"));
        Assert.Same(fancy, view.GetButton("fancy"));
        // A name that exists with another control type gives null, just as an unknown name does.
        Assert.Null(view.GetButton("title"));
        Assert.Same(title, view.GetUIComponent("title"));
        Assert.Same(title, view.GetText("title"));
        Assert.Null(view.GetImage("title"));
        Assert.Null(view.GetButton("missing"));
        Assert.Null(view.GetViewObject("missing"));
        Assert.Same(ok.SceneObject, view.GetViewObject("ok"));

        var late = Control<Slider>(view.SceneObject, "late");
        view.mListAutoBinding.Add(late);
        // The lookups above have built the table, so the late control stays unknown until Dispose
        // drops it and the next lookup builds it anew. The view remains usable after Dispose.
        Assert.Null(view.GetSlider("late"));
        view.Dispose();
        Assert.Same(late, view.GetSlider("late"));
    }

    [Fact]
    public void Two_controls_with_one_name_fail_every_lookup()
    {
        using var fixture = new SystemFixture();
        var view = new SceneObject(fixture.World, "view").AddComponent<MonoUI>();
        view.mListAutoBinding.AddRange([Control<Button>(view.SceneObject, "same"), Control<Image>(view.SceneObject, "same")]);
        Assert.Throws<InvalidOperationException>(() => view.GetUIComponent("same"));
        // One of the two is a Button, yet this throws as well: names must be unique across the
        // list, whatever the control type.
        Assert.Throws<InvalidOperationException>(() => view.GetButton("same"));
    }

    [Fact]
    public void Life_cycle_steps_drive_the_canvas_and_the_tween_players()
    {
        using var fixture = new SystemFixture();
        var obj = new SceneObject(fixture.World, "window");
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        var raycaster = obj.AddComponent<GraphicRaycaster>();
        var view = obj.AddComponent<UIPanel>();
        var player = Control<UAComponent>(obj, "pulse");
        // A single config that scales to twice the size in 500 ms; Initialize turns it into the
        // one entry expected in uaList.
        player.uaObject = new UAObject { list = [new UAConfig { eUAType = EUAType.SCALE_TO, totalTime = 500, relativeScale = new Vector3(2, 2, 2) }] };
        view.mListUAComponent.Add(player);
        var markers = new[] { Control<AutoBinding>(obj, "a"), Control<AutoBinding>(obj, "b") };
        // Switched off before Initialize, this marker is left out of GetAutoBinding.
        markers[1].SceneObject.SetActive(false);

        Assert.Null(view.preAnimator);
        view.Initialize();
        Assert.Same(canvas, view.GetCanvas());
        Assert.Same(raycaster, view.mGraphicRaycaster);
        Assert.True(canvas.OverrideSorting);
        Assert.False(canvas.PixelPerfect);
        Assert.Single(player.uaList);
        Assert.Same(player, view.GetUAComponent("pulse"));
        Assert.Equal([markers[0]], view.GetAutoBinding());

        // OnExit and OnEnter switch the canvas off and on, and each step also leaves its name in
        // preAnimator.
        view.OnExit();
        Assert.False(canvas.Enabled);
        Assert.Equal(MonoUI.ExitName, view.preAnimator);
        view.OnEnter();
        Assert.True(canvas.Enabled);
        view.OnPause();
        Assert.Equal("OnPause", view.preAnimator);
        view.OnResume();
        Assert.Equal("OnResume", view.preAnimator);

        // The view steps its players every frame: a 500 ms scale takes five 100 ms frames.
        fixture.Host.Step(1, 0.1f);
        player.Play(0);
        // Five frames cover the 500 ms; the sixth is a margin, so the end state does not hinge on
        // float rounding.
        fixture.Host.Step(6, 0.1f);
        Assert.False(player.IsPlaying());
        Assert.Equal(new Vector3(2, 2, 2), player.Transform.LocalScale);

        // Disabling the view disposes its players; a later Initialize builds them again.
        obj.SetActive(false);
        Assert.Empty(player.uaList);
        obj.SetActive(true);
        view.Initialize();
        Assert.Single(player.uaList);
    }

    [Fact]
    public void A_panel_without_a_canvas_logs_and_only_records_steps()
    {
        using var fixture = new SystemFixture();
        var view = new SceneObject(fixture.World, "bare").AddComponent<UIPanel>();
        // Runs before Initialize and with no canvas: the step is recorded and nothing throws.
        view.OnEnter();
        Assert.Equal("OnEnter", view.preAnimator);
        view.Initialize();
        Assert.Contains(fixture.Log, e => e.Kind == LogKind.Error && e.Text == "UIPanel find Canvas is null");
        view.OnExit();
        Assert.Equal("OnExit", view.preAnimator);
    }

    [Fact]
    public void Orientation_adapters_follow_portrait_and_landscape_and_ignore_other_orientations()
    {
        using var fixture = new SystemFixture();
        var obj = new SceneObject(fixture.World, "canvas");
        var rect = obj.AddComponent<RectTransform>();
        var scaler = obj.AddComponent<CanvasScaler>();
        // A resolution of 1 by 1 serves as a marker that shows whether the adapter has written.
        // The adapter's width and height describe portrait, so landscape swaps them to 1334 by
        // 750.
        scaler.ReferenceResolution = new Vector2(1, 1);
        var canvasAdapter = obj.AddComponent<AutoLandscapeCanvans>();
        canvasAdapter.width = 750;
        canvasAdapter.height = 1334;
        var uiAdapter = obj.AddComponent<AutoLandscapeUI>();
        // The Z of 99 has no effect on the result, as an anchored position has two axes.
        uiAdapter.PortraitPosition = new Vector3(10, 20, 99);
        uiAdapter.LandscapePosition = new Vector3(30, 40, 99);

        fixture.World.Screen.Orientation = ScreenOrientation.AutoRotation;
        fixture.Host.Step();
        Assert.Equal(new Vector2(1, 1), scaler.ReferenceResolution);
        Assert.Equal(Vector2.Zero, rect.AnchoredPosition);

        fixture.World.Screen.Orientation = ScreenOrientation.LandscapeRight;
        fixture.Host.Step();
        Assert.Equal(new Vector2(1334, 750), scaler.ReferenceResolution);
        Assert.Equal(new Vector2(30, 40), rect.AnchoredPosition);

        fixture.World.Screen.Orientation = ScreenOrientation.PortraitUpsideDown;
        fixture.Host.Step();
        Assert.Equal(new Vector2(750, 1334), scaler.ReferenceResolution);
        Assert.Equal(new Vector2(10, 20), rect.AnchoredPosition);
    }

    [Fact]
    public void Log_writes_to_the_engine_log_with_the_info_colour_and_drops_fatal()
    {
        using var fixture = new SystemFixture();
        Framework.UI.Log.Info("ready {0}", 7);
        Framework.UI.Log.Debug("plain");
        Framework.UI.Log.Fatal("gone");
        Framework.UI.Log.Warning("careful {0}", "now");
        // The whole log is compared, so Fatal must leave no entry. Debug is logged with the Info
        // kind but without the colour wrapper that Info adds.
        Assert.Equal([(LogKind.Info, "<color=#49EC65ff> DebugInfo:ready 7</color>"), (LogKind.Info, "plain"), (LogKind.Warning, "careful now")], fixture.Log);
    }
}
