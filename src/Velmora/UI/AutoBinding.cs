using Velmora.Engine;

namespace Framework.UI;

/// <summary>A marker control carrying an object reference for the scripts.</summary>
public class AutoBinding : UIBehaviour
{
    public object? cacheObj;

    public UIBehaviour AsUIBehaviour() => this;
}
