using Velmora.Engine;

namespace Framework.UI;

/// <summary>The window flavour of a view: its canvas takes its own sorting order and draws without pixel snapping.</summary>
public class UIPanel : MonoUI
{
    public override void OnInitialize()
    {
        base.OnInitialize();
        if (mCanvas is null)
        {
            EngineLog.Error("UIPanel find Canvas is null");
            return;
        }
        mCanvas.OverrideSorting = true;
        mCanvas.PixelPerfect = false;
    }
}
