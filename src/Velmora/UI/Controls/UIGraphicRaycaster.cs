using Velmora.Engine;

namespace Framework.UI;

/// <summary>The UI's raycaster: only scene objects on the UI layer (5) stand in front of its graphics.</summary>
public sealed class UIGraphicRaycaster : GraphicRaycaster
{
    protected override void OnCreated() => BlockingMask = 32;
}
