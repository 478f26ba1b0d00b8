namespace Velmora.Engine;

/// <summary>Base of the UI toolkit's components: a component on an object with a rect transform.</summary>
public abstract class UIBehaviour : Component
{
    /// <summary>The rect transform of this object, added when missing.</summary>
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
}
