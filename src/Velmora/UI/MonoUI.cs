using Framework.UA;
using Velmora.Engine;

namespace Framework.UI;

/// <summary>
/// The view base of every script-driven window and list cell: the life-cycle steps the scripts call,
/// lookup of the view's controls by object name (with typed getters), and the per-frame step of the
/// view's tween players.
/// </summary>
public class MonoUI : UIBehaviour, IMonoUI
{
    public const string EnterName = "OnEnter";
    public const string ExitName = "OnExit";
    public const string PauseName = "OnPause";
    public const string ResumeName = "OnResume";

    /// <summary>The canvas on the view's own object; set by <see cref="OnInitialize"/>.</summary>
    public Canvas? mCanvas;

    /// <summary>Name of the last life-cycle step; null before the first.</summary>
    public string? preAnimator;

    /// <summary>Not used by this system.</summary>
    public string? curAnimator;

    public GraphicRaycaster? mGraphicRaycaster;

    /// <summary>The view's named controls, filled in the template.</summary>
    public List<UIBehaviour> mListAutoBinding = [];

    private Dictionary<string, UIBehaviour>? _dictAutoBinding;

    /// <summary>The view's tween players, filled in the template.</summary>
    public List<UAComponent> mListUAComponent = [];

    private Dictionary<string, UAComponent>? _dictUAComponent;

    /// <summary>Every auto-binding marker on this object and its active descendants, in hierarchy order.</summary>
    public virtual AutoBinding[] GetAutoBinding() => [.. SceneObject.GetComponentsInChildren<AutoBinding>()];

    public virtual void Initialize()
    {
        foreach (var player in mListUAComponent)
        {
            player.Init();
        }
        OnInitialize();
    }

    public virtual void OnEnter()
    {
        if (mCanvas is not null)
        {
            mCanvas.Enabled = true;
        }
        preAnimator = EnterName;
    }

    public virtual void OnExit()
    {
        if (mCanvas is not null)
        {
            mCanvas.Enabled = false;
        }
        preAnimator = ExitName;
    }

    public virtual void OnPause() => preAnimator = PauseName;

    public virtual void OnResume() => preAnimator = ResumeName;

    public virtual void OnInitialize()
    {
        mCanvas = SceneObject.GetComponent<Canvas>();
        mGraphicRaycaster = SceneObject.GetComponent<GraphicRaycaster>();
    }

    /// <summary>Drops the control table (the next lookup builds it again); the tween table stays.</summary>
    public virtual void Dispose()
    {
        if (_dictAutoBinding is not null)
        {
            _dictAutoBinding.Clear();
            _dictAutoBinding = null;
        }
        OnDispose();
    }

    public virtual void OnDispose()
    {
    }

    public void DoReset()
    {
    }

    public Canvas? GetCanvas() => mCanvas;

    protected override void OnFrame()
    {
        foreach (var player in mListUAComponent.ToArray())
        {
            player.Execute();
        }
    }

    protected override void OnDisable()
    {
        foreach (var player in mListUAComponent.ToArray())
        {
            player.Dispose();
        }
    }

    /// <summary>The controls by object name, built on first use; two controls with one name are an error and nothing is kept.</summary>
    public Dictionary<string, UIBehaviour> GetAutoBindingDict() => _dictAutoBinding ??= ByName(mListAutoBinding, nameof(mListAutoBinding));

    public UIBehaviour? GetUIComponent(string name) => GetAutoBindingDict().GetValueOrDefault(name);

    public SceneObject? GetViewObject(string name) => GetUIComponent(name)?.SceneObject;

    public Dictionary<string, UAComponent> GetUAComponentDict() => _dictUAComponent ??= ByName(mListUAComponent, nameof(mListUAComponent));

    public UAComponent? GetUAComponent(string name) => GetUAComponentDict().GetValueOrDefault(name);

    private Dictionary<string, T> ByName<T>(List<T> entries, string listName) where T : Component
    {
        var table = new Dictionary<string, T>();
        for (int i = 0; i < entries.Count; i++)
        {
            var entry = entries[i] ?? throw new InvalidOperationException($"{listName}[{i}] of view '{Name}' is empty.");
            if (!table.TryAdd(entry.Name, entry))
            {
                throw new InvalidOperationException($"Two entries of {listName} of view '{Name}' are named '{entry.Name}'.");
            }
        }
        return table;
    }

    private T? GetTyped<T>(string name) where T : class => GetUIComponent(name) as T;

    public Button? GetButton(string name) => GetTyped<Button>(name);

    public Image? GetImage(string name) => GetTyped<Image>(name);

    public RawImage? GetRawImage(string name) => GetTyped<RawImage>(name);

    public Label? GetText(string name) => GetTyped<Label>(name);

    public InputField? GetInputField(string name) => GetTyped<InputField>(name);

    public ScrollRect? GetScrollRect(string name) => GetTyped<ScrollRect>(name);

    public Slider? GetSlider(string name) => GetTyped<Slider>(name);

    public Toggle? GetToggle(string name) => GetTyped<Toggle>(name);

    public ToggleGroup? GetToggleGroup(string name) => GetTyped<ToggleGroup>(name);

    public UIList? GetUIList(string name) => GetTyped<UIList>(name);

    public UIListItem? GetUIListItem(string name) => GetTyped<UIListItem>(name);

    public UIListNew? GetUIListNew(string name) => GetTyped<UIListNew>(name);

    public UIKeyBoardAdapter? GetUIKeyBoardAdapter(string name) => GetTyped<UIKeyBoardAdapter>(name);

    public ScrollUI.UIScrollView? GetUIScrollView(string name) => GetTyped<ScrollUI.UIScrollView>(name);

    public ScrollUI.UIGridView? GetUIGridView(string name) => GetTyped<ScrollUI.UIGridView>(name);

    public UIChatItem? GetUIChatItem(string name) => GetTyped<UIChatItem>(name);

    public UIJoystick? GetUIJoystick(string name) => GetTyped<UIJoystick>(name);

    public UIButton? GetUIButton(string name) => GetTyped<UIButton>(name);

    public UISwitchImage? GetUISwitchImage(string name) => GetTyped<UISwitchImage>(name);

    public UIRotateUserModule? GetUIRotateUserModule(string name) => GetTyped<UIRotateUserModule>(name);

    public UICircleLoading? GetUICircleLoading(string name) => GetTyped<UICircleLoading>(name);

    public DressIconContainer? GetDressIconContainer(string name) => GetTyped<DressIconContainer>(name);
}
