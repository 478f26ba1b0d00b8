using System.Numerics;

namespace Framework.UI;

/// <summary>Something a layout group places: a position (of its pivot) and a size, no scene object needed.</summary>
public interface IUILayoutElement
{
    Vector3 Position { get; set; }

    Vector2 Size { get; set; }

    /// <summary>Called by the group during layout, before the element is placed.</summary>
    void CalculateSize();
}
