namespace Velmora.Engine;

/// <summary>Base of the controls the pointer works: they answer only while interactable.</summary>
public abstract class Selectable : UIBehaviour
{
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control; for reference by scripts and templates.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Interactable itself and not turned off by a canvas group above it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is { Enabled: true } group)
            {
                if (!group.Interactable)
                {
                    return false;
                }
                if (group.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }
        return true;
    }
}
