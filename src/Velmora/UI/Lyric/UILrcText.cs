using System.Numerics;
using Lrcview;
using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>
/// The karaoke lyric line of a song screen: the line being sung, the next line below it, and a colour
/// sweep over the current line from left to right as the song plays; a line wider than the room
/// slides sideways in step with the sweep. Lyrics come from a file (parsed on a pool task and handed
/// over to the next frame step) or are given directly; the scripts then drive the line with the song
/// position in milliseconds. The sweep is drawn by the text's material, whose values are set every frame.
/// </summary>
public sealed partial class UILrcText : UIBehaviour
{
    public const string EffectColorProperty = "_EffectColor";
    public const string EffectBorderWorldPosXProperty = "_EffectBorderWorldPosX";
    public const string ShowEffectProperty = "_ShowEffect";

    /// <summary>The text shader the sweep draws with.</summary>
    public const string SweepShader = "UI/TextSweep";

    /// <summary>Room kept free beside a line, in canvas units.</summary>
    private const int LineMargin = 33;

    [LuaHidden]
    public Color colorEffect = Color.White;

    /// <summary>Not used for drawing.</summary>
    [LuaHidden]
    public float fEffectScrollSpeed = 2;

    [LuaHidden]
    public Shader? shaderTextScrollEffect;

    /// <summary>The current line; the text on the same object when unset.</summary>
    [LuaHidden]
    public Label? textComponent;

    [LuaHidden]
    public Label? next_textComponent;

    /// <summary>The song position last given to <see cref="UpdateTime"/>, in ms.</summary>
    public long mCurrentTime;

    /// <summary>Not used.</summary>
    [LuaHidden]
    public long mMaxTime;

    [LuaHidden]
    public LrcData? lrcData;

    /// <summary>The no-lyrics notice; optional.</summary>
    [LuaHidden]
    public Label? notLrcComponent;

    [LuaHidden]
    public Material? materialEffect;

    [LuaHidden]
    public bool bIsPlayingEffect;

    /// <summary>The sweep border handed to the material, in world x.</summary>
    public float fCurrEffectBorderPosX;

    /// <summary>The left edge of the current line's text, in world x.</summary>
    public float fTextObjectLeftBorderPosX;

    /// <summary>The current line's width in world units.</summary>
    public float fTextWidthInWordSpace;

    [LuaHidden]
    public int iEffectColorPropertyId;

    [LuaHidden]
    public int iEffectBorderWorldPosXPropertyId;

    [LuaHidden]
    public int iShowEffectPropertyId;

    /// <summary>The home position of the current line's text (its anchored position).</summary>
    [LuaHidden]
    public Vector3 originalPosition = new(0, -275.6f, 0);

    [LuaHidden]
    public float fWidth;

    /// <summary>Room left beside the line: <see cref="maxLrcLen"/> - <see cref="fWidth"/>; negative when it does not fit.</summary>
    [LuaHidden]
    public float offset_dis;

    [LuaHidden]
    public Vector3 tmpPosition;

    [LuaHidden]
    public bool doInitLrc;

    [LuaHidden]
    public LrcEntryData? curEntry;

    [LuaHidden]
    public LrcEntryData.Tone? lastTone;

    [LuaHidden]
    public LrcEntryData.Tone? curTone;

    [LuaHidden]
    public LrcEntryData.Tone? nextTone;

    /// <summary>0-based index of the current line.</summary>
    public int entryIndex;

    /// <summary>Not used by the control.</summary>
    public string curText = "";

    /// <summary>Not used by the control.</summary>
    public int curToneIndex;

    /// <summary>Not used by the control.</summary>
    public float curToneRate;

    /// <summary>0 or more locks the sweep: fully on once the line has begun, off before.</summary>
    public float lockRate = -1;

    [LuaHidden]
    public long dTime;

    /// <summary>How far the current line (or tone) has been sung.</summary>
    public float rate;

    /// <summary>The span <see cref="rate"/> refers to, in ms.</summary>
    public float beginTime;

    public float endTime;

    /// <summary>Not used by the control.</summary>
    public long testTime;

    [LuaHidden]
    public long lastTestTime;

    [LuaHidden]
    public bool mActive;

    [LuaHidden]
    public int pitchMax;

    [LuaHidden]
    public int pitchMin = 100;

    [LuaHidden]
    public float widthPerSecond = 0.2f;

    [LuaHidden]
    public float dotPointX;

    [LuaHidden]
    public int itemHeight = 4;

    [LuaHidden]
    public int itemSpace = 4;

    private RectTransform? _lrcRect;
    private Action<LrcData?>? _parseCallBack;
    private bool _noTextComponent;

    // What a parse task deposited for the next frame step; a box, so a deposited null (lyrics that
    // could not be read) is told apart from nothing deposited.
    private Deposit? _handOver;

    private sealed record Deposit(LrcData? Lyrics);

    /// <summary>Lyrics with at least one line are loaded.</summary>
    public bool Active => mActive;

    /// <summary>The room a line has: the UI root canvas's width (the screen's without one) less the margin.</summary>
    [LuaHidden]
    public int maxLrcLen => FUI.Instance?.UICanvasRectTransform is { } canvas
        ? (int)canvas.Size.X - LineMargin
        : SceneObject.World.Screen.Width - LineMargin;

    /// <summary>Parses the lyric file at <paramref name="path"/> on a pool task; a missing file shows the notice and keeps the loaded lyrics.</summary>
    public void Play(string? path)
    {
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            ShowNotice(true);
            return;
        }
        LrcLoadUtils.parseAsync(new FileInfo(path), _parseCallBack ??= OnParsed);
    }

    /// <summary>Loads <paramref name="data"/> (null unloads to the notice); the next frame step lays the view out.</summary>
    public void SetLrcData(LrcData? data)
    {
        curEntry = null;
        lastTone = null;
        curTone = null;
        nextTone = null;
        lrcData = data;
        entryIndex = 0;
        dTime = 0;
        mActive = data is { entrys.Count: > 0 };
        pitchMin = pitchMax = 0;
        doInitLrc = true;
    }

    /// <summary>Unloads the lyrics and empties both lines.</summary>
    public void Clear()
    {
        ShowNotice(false);
        curEntry = null;
        lastTone = null;
        curTone = null;
        nextTone = null;
        lrcData = null;
        mActive = false;
        mCurrentTime = 0;
        if (textComponent is not null)
        {
            textComponent.Text = "";
        }
        if (next_textComponent is not null)
        {
            next_textComponent.Text = "";
        }
        pitchMax = 0;
        pitchMin = 100;
        entryIndex = 0;
    }

    /// <summary>Moves the line to song position <paramref name="time"/> (ms); nothing while no lyrics are loaded.</summary>
    public void UpdateTime(long time)
    {
        if (!mActive || lrcData is null)
        {
            return;
        }
        mCurrentTime = time;
        FindLine(time);
        FindTone(time);
        var line = curEntry!;
        if (lrcData.eLrcType == ELrcType.Migu)
        {
            SetNextText(line.next is { sentence: { Length: > 0 } sentence } ? sentence : "");
            LayOut(line.sentence ?? "");
            rate = line.GetRate(time);
            if (lockRate >= 0)
            {
                rate = rate > 0 ? 1 : 0;
            }
            rate = MathF.Min(rate, 1);
            beginTime = line.begin;
            endTime = line.end;
            return;
        }
        SetNextText(nextTone?.word ?? "");
        if (curTone is { } tone)
        {
            if (tone != lastTone)
            {
                LayOut(tone.word);
                lastTone = tone;
            }
            rate = ToneRate(tone, time);
            beginTime = tone.begin;
            endTime = tone.end;
        }
    }

    protected override void OnCreated()
    {
        iEffectColorPropertyId = Material.PropertyToId(EffectColorProperty);
        iEffectBorderWorldPosXPropertyId = Material.PropertyToId(EffectBorderWorldPosXProperty);
        iShowEffectPropertyId = Material.PropertyToId(ShowEffectProperty);
        textComponent ??= SceneObject.GetComponent<Label>();
        if (textComponent is null)
        {
            _noTextComponent = true;
            EngineLog.Error("[TextColorReplacementByScroll.Start]请添加Text组件，否则无法正常颜色替换的效果");
            return;
        }
        textComponent.Material = SweepMaterial();
    }

    protected override void OnFirstRun() => ShowNotice(false);

    protected override void OnFrame()
    {
        if (Interlocked.Exchange(ref _handOver, null) is { } deposit)
        {
            SetLrcData(deposit.Lyrics);
        }
        if (doInitLrc)
        {
            ShowNotice(lrcData is not { entrys.Count: > 0 });
            GoHome();
            doInitLrc = false;
        }
        if (!mActive || _noTextComponent)
        {
            return;
        }
        Scroll();
        fCurrEffectBorderPosX = fTextObjectLeftBorderPosX + fTextWidthInWordSpace * rate;
        // A shader set after creation gets its material on first use; without one nothing is written.
        if (textComponent!.Material is null && SweepMaterial() is { } made)
        {
            textComponent.Material = made;
        }
        if (materialEffect is { } material)
        {
            material.SetColor(EffectColorProperty, colorEffect);
            material.SetFloat(ShowEffectProperty, 1);
            material.SetFloat(EffectBorderWorldPosXProperty, fCurrEffectBorderPosX);
        }
    }

    protected override void OnDestroying()
    {
        shaderTextScrollEffect = null;
        materialEffect = null;
        lrcData = null;
        mActive = false;
        mCurrentTime = 0;
    }

    // Runs on the parse task: only deposits, replacing any result not yet taken.
    internal void OnParsed(LrcData? lyrics) => Interlocked.Exchange(ref _handOver, new Deposit(lyrics));

    /// <summary>
    /// The sweep material: none without a shader or when the device does not draw it; the one held when
    /// it already uses the shader; else a new one from the shader.
    /// </summary>
    private Material? SweepMaterial()
    {
        if (shaderTextScrollEffect is not { } shader || !shader.IsSupported)
        {
            return materialEffect = null;
        }
        if (materialEffect is not null && materialEffect.Shader == shader.Name)
        {
            return materialEffect;
        }
        return materialEffect = new Material("TextSweep", shader.Name);
    }

    private void FindLine(long time)
    {
        var line = lrcData!.entrys[0];
        entryIndex = 0;
        while (line.next is { } next && time >= line.begin && time >= next.begin)
        {
            line = next;
            entryIndex++;
        }
        curEntry = line;
    }

    private void FindTone(long time)
    {
        var tones = curEntry!.tones;
        nextTone = null;
        curTone = null;
        for (int i = 0; i < tones.Count; i++)
        {
            var tone = tones[i];
            curTone = tone;
            if ((tone.begin < time && time < tone.end) || tone.end == 0 || time < tone.begin)
            {
                break;
            }
        }
        nextTone = tones.Count >= 2 ? tones[1] : curEntry.next?.GetFrist();
    }

    // Not limited to 0..1: before its begin a tone's rate is negative. A tone of no length has no
    // fraction to show (0/0): 0 before its time, 1 from then on.
    private static float ToneRate(LrcEntryData.Tone tone, long time)
    {
        long duration = tone.end - tone.begin;
        if (duration == 0)
        {
            return time < tone.begin ? 0 : 1;
        }
        return (float)(time - tone.begin) / duration;
    }

    private void SetNextText(string text)
    {
        if (next_textComponent is not null)
        {
            next_textComponent.Text = text;
        }
    }

    // Shows the line, sizes its rect to the text and measures where the sweep starts.
    private void LayOut(string text)
    {
        if (textComponent is null)
        {
            return;
        }
        textComponent.Text = text;
        fWidth = textComponent.PreferredWidth;
        LrcRect.SetSize(new Vector2(fWidth, textComponent.PreferredHeight));
        MeasureLeftBorder();
        fCurrEffectBorderPosX = fTextObjectLeftBorderPosX;
        bIsPlayingEffect = true;
        offset_dis = maxLrcLen - fWidth;
        GoHome();
    }

    // A line that does not fit starts shifted by its overflow and slides home as the sweep reaches its end.
    private void Scroll()
    {
        offset_dis = maxLrcLen - fWidth;
        if (offset_dis >= 0 || lockRate >= 0 || textComponent is null)
        {
            return;
        }
        var rect = LrcRect;
        float x = originalPosition.X - offset_dis * (1 - rate);
        tmpPosition = new Vector3(x, rect.AnchoredPosition.Y, 0);
        rect.AnchoredPosition = new Vector2(x, rect.AnchoredPosition.Y);
        MeasureLeftBorder();
    }

    private void MeasureLeftBorder()
    {
        var rect = LrcRect;
        var world = rect.LocalToWorld;
        fTextWidthInWordSpace = textComponent!.PreferredWidth * new Vector3(world.M11, world.M12, world.M13).Length();
        fTextObjectLeftBorderPosX = world.Translation.X - fTextWidthInWordSpace * rect.Pivot.X;
    }

    private void GoHome()
    {
        if (textComponent is not null)
        {
            LrcRect.AnchoredPosition = new Vector2(originalPosition.X, originalPosition.Y);
        }
    }

    private RectTransform LrcRect => _lrcRect ??= textComponent!.RectTransform;

    private void ShowNotice(bool show) => notLrcComponent?.SceneObject.SetActive(show);
}
