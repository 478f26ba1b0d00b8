using Velmora.Engine;

/// <summary>A caret image beside an input field: hidden while the field takes typing, blinking every <see cref="onceTime"/> seconds otherwise.</summary>
public sealed class UIFieldMouse : UIBehaviour
{
    public float timer;

    public float onceTime = 0.5f;

    public bool isShow;

    public InputField? inputField;

    public Image? mImage;

    protected override void OnFirstRun() => mImage ??= SceneObject.GetComponent<Image>();

    protected override void OnFrame()
    {
        if (inputField is null || inputField.IsDestroyed || mImage is null || mImage.IsDestroyed)
        {
            return;
        }
        if (inputField.IsFocused)
        {
            mImage.Enabled = isShow = false;
            return;
        }
        timer += SceneObject.World.Clock.DeltaTime;
        if (timer > onceTime)
        {
            timer = 0;
            mImage.Enabled = isShow = !mImage.Enabled;
        }
    }
}
