using System.Numerics;
using Framework.UA;
using Velmora;
using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>
/// A screen-space name plate: a UI element placed each frame over the screen point of a 3D target,
/// showing a name, a comment bubble or a downloaded picture, popping in and out with its tween
/// player. The screen maps into the reference space (<see cref="width_screen"/> ×
/// <see cref="height_screen"/>) centred on the screen. A plate whose target is behind the main
/// camera hides what it draws and keeps stepping, so it shows again once the target is in view.
/// </summary>
public sealed partial class UIName : UIBehaviour
{
    public Transform? targetTransform;

    /// <summary>Moved each frame; the plate's own rect when unset.</summary>
    public RectTransform? rect;

    /// <summary>Screen size in pixels, taken when the plate first runs.</summary>
    public float width;

    public float height;

    /// <summary><see cref="width_screen"/> / <see cref="width"/> and <see cref="height_screen"/> / <see cref="height"/>.</summary>
    public float widthr;

    public float heightr;

    public float width_screen = 856;

    public float height_screen = 1852;

    /// <summary>Vertical offset in reference units.</summary>
    public float offsetY;

    public Label? icon_name_text;

    /// <summary>The name; the plate's own text when unset.</summary>
    public Label? name_text;

    public Label? comment_text;

    public RectTransform? nameTransform;

    public RectTransform? commentTransform;

    public RectTransform? playerImgRect;

    /// <summary>Tween player: entry 0 pops in, entry 1 pops out.</summary>
    public UAComponent? ua;

    public Image? playerImg;

    /// <summary>Length of the picture's longer side.</summary>
    public int imgSize;

    [LuaHidden]
    public bool _Active;

    /// <summary>The target was in front of the camera at the last step.</summary>
    [LuaHidden]
    public bool visible;

    /// <summary>A picture load is in flight.</summary>
    public bool asyncImage;

    /// <summary>Largest comment bubble; only its width limits.</summary>
    [LuaHidden]
    public Vector2 maxCommentRect = new(300, 200);

    /// <summary>Not read.</summary>
    [LuaHidden]
    public Vector3 hidePositioin = new(1000, 1000, 1000);

    /// <summary>The last placed position.</summary>
    [LuaHidden]
    public Vector3 vp;

    private MainCameraCache _mainCamera;
    private Canvas? _hider;

    public bool Active
    {
        get => _Active;
        set
        {
            _Active = value;
            if (name_text is not null)
            {
                name_text.Enabled = value;
            }
        }
    }

    /// <summary>The name shown ("" without a name text).</summary>
    public string text
    {
        get => name_text?.Text ?? "";
        set
        {
            if (name_text is not null)
            {
                name_text.Text = value;
            }
        }
    }

    /// <summary>Shows the whole name in both texts, as the plate's content.</summary>
    public void SetName(string? str)
    {
        str ??= "";
        if (name_text is not null)
        {
            name_text.Text = str;
        }
        if (icon_name_text is not null)
        {
            icon_name_text.Text = str;
        }
        SetContent(EUIType.NAME);
    }

    /// <summary>Shows a comment bubble sized to the text (no wider than <see cref="maxCommentRect"/>) and pops it in.</summary>
    public void SetComment(string? str)
    {
        SetContent(EUIType.COMMENT);
        commentTransform?.SetSize(maxCommentRect);
        if (comment_text is not null)
        {
            comment_text.Text = str ?? "";
            commentTransform?.SetSize(new Vector2(MathF.Min(maxCommentRect.X, comment_text.PreferredWidth + 36), comment_text.PreferredHeight + 38));
        }
        Place();
        Transform.LocalScale = Vector3.Zero;
        ua?.Play(0);
    }

    /// <summary>Loads the picture at <paramref name="url"/> and shows it when it arrives, unless the plate was cleared meanwhile.</summary>
    public void SetImage(string url)
    {
        if (playerImg is null)
        {
            return;
        }
        asyncImage = true;
        GameMain.Manager<ResourcesManager>()?.LoadNetWorkSprite(url, OnImage);
    }

    /// <summary>Lets go of the target and pops the plate out.</summary>
    public void Clear()
    {
        targetTransform = null;
        Active = false;
        Transform.LocalScale = Vector3.One;
        ua?.Play(1);
    }

    /// <summary>Pops the plate out.</summary>
    public void Stop() => ua?.Play(1);

    // Also at creation: a plate named in the frame it was made would otherwise lose its name.
    protected override void OnCreated() => TakeOwnParts();

    protected override void OnFirstRun()
    {
        TakeOwnParts();
        var screen = SceneObject.World.Screen;
        width = screen.Width;
        height = screen.Height;
        widthr = width_screen / width;
        heightr = height_screen / height;
    }

    protected override void OnFrame() => ua?.Execute();

    protected override void OnLateFrame()
    {
        if (_Active)
        {
            Place();
        }
    }

    private void TakeOwnParts()
    {
        rect ??= RectTransform;
        name_text ??= SceneObject.GetComponent<Label>();
    }

    private void OnImage(Sprite sprite)
    {
        asyncImage = false;
        if (!_Active || IsDestroyed || playerImg is null || playerImg.IsDestroyed)
        {
            return;
        }
        playerImg.Sprite = sprite;
        playerImg.SetNativeSize();
        float longer = MathF.Max(sprite.Region.Width, sprite.Region.Height);
        if (longer > 0)
        {
            playerImg.Transform.LocalScale = new Vector3(imgSize / longer);
        }
        SetContent(EUIType.IMAGE);
        ua?.Play(0);
    }

    private void SetContent(EUIType type)
    {
        playerImgRect?.SceneObject.SetActive(type == EUIType.IMAGE);
        commentTransform?.SceneObject.SetActive(type == EUIType.COMMENT);
        nameTransform?.SceneObject.SetActive(type == EUIType.NAME);
    }

    // Over the target's screen point, mapped into the reference space; hidden while the target is behind the camera.
    private void Place()
    {
        var camera = _mainCamera.Get(SceneObject.World);
        if (IsNullOrDestroyed(targetTransform) || rect is null || camera is null)
        {
            return;
        }
        var screen = camera.WorldToScreenPoint(targetTransform!.Position);
        visible = screen.Z > 0;
        ShowGraphics(visible);
        if (!visible)
        {
            return;
        }
        vp = new Vector3((screen.X - width * 0.5f) * widthr, (screen.Y - height * 0.5f) * heightr + offsetY, 0);
        rect.LocalPosition = vp;
    }

    // A canvas of the plate's own, switched off, hides everything the plate draws while its object stays
    // active, so its frame steps keep running.
    private void ShowGraphics(bool show)
    {
        if (_hider is null)
        {
            if (show)
            {
                return;
            }
            _hider = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        }
        _hider.Enabled = show;
    }
}
