using System.Numerics;
using Velmora.Engine;

namespace Framework.UI;

/// <summary>A cell view that a virtualised list attaches to its data items.</summary>
public interface IUIListItem
{
    Label? GetText();

    void SetPosition(Vector3 position);

    void SetSizeDelta(float width, float height);

    void OnEnter();

    void OnExit();

    SceneObject? GO { get; set; }

    int instanceId { get; set; }

    int index { get; set; }

    RectTransform rt { get; }
}
