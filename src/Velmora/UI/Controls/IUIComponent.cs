using Velmora.Engine;

namespace Framework.UI;

/// <summary>A node of the active-state tree: switching it on or off reaches the nodes below it.</summary>
public interface IUIComponent
{
    bool Active { get; set; }

    SceneObject? Context { get; set; }

    void EditorReset();
}
