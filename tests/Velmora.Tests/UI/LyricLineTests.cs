/*
 * Runs a lyric line through a song by handing it times in milliseconds. A parsed song is deposited
 * first and taken up in the next frame; after that UpdateTime picks the entry and its rate at
 * once, while a frame moves the text and feeds the sweep material. The constructor builds the
 * canvas, the line and its two helper labels, and Load combines the deposit with the frame it
 * needs. Expected positions are derived from the measured text width rather than from fixed
 * numbers.
 */
using System.Diagnostics;
using System.Numerics;
using Framework.UI;
using Lrcview;
using Velmora.Engine;
using Velmora.Tests.Audio;

namespace Velmora.Tests.UI;

/// <summary>The karaoke lyric line driven by song times, on a headless world with a UI root canvas of known width.</summary>
public sealed class LyricLineTests : IDisposable
{
    private const string TwoLines = "[00:01.00]First line\n[00:05.00]Second line\n";

    private readonly SystemFixture _fixture = new();
    private readonly LyricFolder _files = new();
    private readonly RectTransform _canvas;
    private readonly UILrcText _line;
    private readonly Label _next;
    private readonly Label _notice;

    /// <summary>
    /// FUI gets its canvas before the line exists because the line's room depends on it, and both
    /// labels are assigned before the first frame runs.
    /// </summary>
    public LyricLineTests()
    {
        var root = new SceneObject(_fixture.World, "Canvas");
        _canvas = root.AddComponent<RectTransform>();
        _canvas.SizeDelta = new Vector2(1080, 600);
        root.AddComponent<FUI>().UICanvasRectTransform = _canvas;
        var lineObject = new SceneObject(_fixture.World, "Lyric");
        lineObject.AddComponent<RectTransform>();
        lineObject.AddComponent<Label>().HorizontalOverflow = HorizontalWrap.Overflow;
        lineObject.Transform.SetParent(root.Transform, keepWorldPosition: false);
        _next = new SceneObject(_fixture.World, "Next").AddComponent<Label>();
        _notice = new SceneObject(_fixture.World, "Notice").AddComponent<Label>();
        _line = lineObject.AddComponent<UILrcText>();
        _line.next_textComponent = _next;
        _line.notLrcComponent = _notice;
        Step();
    }

    public void Dispose()
    {
        _fixture.Dispose();
        _files.Dispose();
    }

    private void Step() => _fixture.Host.Step(1, 1f / 30f);

    private void Load(string name, string text)
    {
        _line.SetLrcData(LrcLoadUtils.parse(_files.Write(name, text)));
        Step();
    }

    /// <summary>
    /// The rate is (time - begin) / (end - begin): 3000 gives 2000 / 4000 = 0.5, and 500 gives -500
    /// / 4000 = -0.125, so it is not clamped before the first line. A begin time belongs to its own
    /// line, so 5000 picks entry 1; with no line after it, that span runs for 10000 ms.
    /// </summary>
    public static TheoryData<long, int, float, string, float, float> LrcTimes => new()
    {
        // Time, line, rate, next-line text, span.
        { 3000, 0, 0.5f, "Second line", 1000, 5000 },
        { 5000, 1, 0f, "", 5000, 15000 },
        { 500, 0, -0.125f, "Second line", 1000, 5000 },
    };

    [Theory]
    [MemberData(nameof(LrcTimes))]
    public void An_lrc_song_time_picks_the_line_its_rate_the_next_line_and_the_span(long time, int index, float rate, string next, float begin, float end)
    {
        Load("song.lrc", TwoLines);
        _line.UpdateTime(time);

        Assert.Equal(time, _line.mCurrentTime);
        Assert.Equal(index, _line.entryIndex);
        Assert.Equal(rate, _line.rate, 5);
        Assert.Equal(next, _next.Text);
        Assert.Equal((begin, end), (_line.beginTime, _line.endTime));
        Assert.Equal(index == 0 ? "First line" : "Second line", _line.textComponent!.Text);
    }

    [Fact]
    public void A_locked_karaoke_line_is_off_before_its_first_tone_and_fully_on_once_begun_and_never_scrolls()
    {
        string words = string.Concat(Enumerable.Repeat("wide words ", 40));
        Load("song.xml", $"""
            <?xml version="1.0" encoding="UTF-8"?>
            <song><midi_lrc><paragraph>
              <sentence><tone begin="2" end="3"><word>{words}</word></tone><tone begin="3" end="4"><word>end</word></tone></sentence>
            </paragraph></midi_lrc></song>
            """);
        // Tone times in the XML are seconds, song times milliseconds. With lockRate at 0 the sweep
        // jumps: at 2001 just 1 of 2000 ms has passed, a share of 0.0005, yet the rate is already
        // 1.
        _line.lockRate = 0;
        // The song is loaded, but the width stays 0 until a time picks a line.
        Assert.True(_line.fWidth == 0 && _line.Active);

        _line.UpdateTime(1000);
        Step();
        Assert.Equal(0, _line.rate);
        float home = _line.textComponent!.RectTransform.AnchoredPosition.X;
        _line.UpdateTime(2001);
        Step();

        Assert.Equal(1, _line.rate);
        // Keeps the last assertion meaningful: a line that fits would stay put anyway.
        Assert.True(_line.offset_dis < 0, "the line is wider than the room");
        Assert.Equal(home, _line.textComponent.RectTransform.AnchoredPosition.X);
    }

    [Fact]
    public void A_line_wider_than_the_room_starts_shifted_by_its_overflow_and_slides_home_with_the_sweep()
    {
        Load("song.lrc", "[00:00.00]" + string.Concat(Enumerable.Repeat("la ", 60)) + "\n[00:04.00]next\n");
        // Makes the first line current, so that its width is known before the canvas is sized from
        // it.
        _line.UpdateTime(0);
        // The room made exactly 100 units narrower than the line.
        _canvas.SizeDelta = new Vector2(MathF.Floor(_line.fWidth) - 100 + 33, 600);
        float overflow = _line.fWidth - MathF.Floor(_line.fWidth);
        _line.UpdateTime(1000);
        Step();

        Assert.Equal(0.25f, _line.rate);
        Assert.Equal(-100 - overflow, _line.offset_dis, 3);
        Assert.Equal(_line.originalPosition.X + (100 + overflow) * 0.75f, _line.textComponent!.RectTransform.AnchoredPosition.X, 3);
        // The sweep border lies a quarter of the way along the moved text.
        Assert.Equal(_line.fTextObjectLeftBorderPosX + _line.fTextWidthInWordSpace * 0.25f, _line.fCurrEffectBorderPosX, 3);
    }

    [Fact]
    public void The_room_is_the_canvas_width_less_33_or_the_screen_width_without_a_canvas()
    {
        Assert.Equal(1047, _line.maxLrcLen);
        FUI.Instance!.UICanvasRectTransform = null;
        // No frame runs between the change and this read, so the room has to be worked out when it
        // is read.
        Assert.Equal(_fixture.World.Screen.Width - 33, _line.maxLrcLen);
    }

    [Fact]
    public void The_last_parse_deposited_before_a_frame_is_loaded_and_a_null_one_shows_the_notice()
    {
        var first = LrcLoadUtils.parse(_files.Write("a.lrc", "[00:01.00]A\n"));
        var second = LrcLoadUtils.parse(_files.Write("b.lrc", TwoLines));
        _line.OnParsed(first);
        _line.OnParsed(second);
        Step();
        Assert.Same(second, _line.lrcData);
        Assert.False(_notice.SceneObject.ActiveSelf);

        _line.OnParsed(null);
        Step();
        Assert.False(_line.Active);
        Assert.True(_notice.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Play_parses_off_the_main_thread_and_a_missing_file_shows_the_notice_keeping_the_lyrics()
    {
        _line.Play(_files.Write("song.lrc", TwoLines).FullName);
        var clock = Stopwatch.StartNew();
        // The parse arrives from another thread at an unknown moment, so frames are stepped until
        // it is taken up. The time limit turns a lost result into a failure instead of a hang.
        while (!_line.Active)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(30), "the parse did not arrive");
            Thread.Sleep(2);
            Step();
        }
        var loaded = _line.lrcData;

        _line.Play(_files.Missing("gone.lrc").FullName);
        Step();
        Assert.True(_notice.SceneObject.ActiveSelf);
        Assert.Same(loaded, _line.lrcData);

        // Clear has to cope without a notice label. With no song left, UpdateTime is ignored and
        // the time stays 0.
        _line.notLrcComponent = null;
        _line.Clear();
        Assert.False(_line.Active);
        Assert.Equal("", _line.textComponent!.Text);
        _line.UpdateTime(4000);
        Assert.Equal(0, _line.mCurrentTime);
    }

    [Fact]
    public void A_zero_length_tone_is_off_before_its_time_and_done_from_it()
    {
        var data = new LrcData();
        // Built by hand with begin equal to end, where a share of elapsed time would be 0 / 0. The
        // rate has to switch from 0 to 1 at 1000 instead.
        data.entrys.Add(new LrcEntryData(new LrcEntryData.Tone { begin = 1000, end = 1000, word = "blink" }) { begin = 1000, end = 1000, isLast = true });
        _line.SetLrcData(data);
        Step();

        _line.UpdateTime(999);
        Assert.Equal(0, _line.rate);
        _line.UpdateTime(1000);
        Assert.Equal(1, _line.rate);
    }

    [Fact]
    public void The_sweep_material_gets_its_values_every_frame_and_without_a_drawable_shader_none_is_made()
    {
        Load("song.lrc", TwoLines);
        _line.UpdateTime(3000);
        Step();
        Assert.Null(_line.materialEffect);

        // Shader.Find can supply the sweep shader once the types are declared; the frame above ran
        // without it and made no material.
        PackagedRenderTypes.Declare();
        var sweep = Shader.Find(UILrcText.SweepShader)!;
        _line.shaderTextScrollEffect = sweep with { IsSupported = false };
        Step();
        Assert.Null(_line.textComponent!.Material);

        _line.shaderTextScrollEffect = sweep;
        // Set before the frame, because the frame writes the colour and border to the material. At
        // 3000 the rate is 0.5, which puts the border halfway along the text.
        _line.colorEffect = new Color(1, 0, 0);
        Step();
        var material = _line.textComponent.Material!;
        Assert.Same(_line.materialEffect, material);
        Assert.Equal(1, material.GetFloat(UILrcText.ShowEffectProperty));
        Assert.Equal(new Color(1, 0, 0), material.GetColor(UILrcText.EffectColorProperty));
        Assert.Equal(_line.fTextObjectLeftBorderPosX + _line.fTextWidthInWordSpace * 0.5f, material.GetFloat(UILrcText.EffectBorderWorldPosXProperty), 3);
    }
}
