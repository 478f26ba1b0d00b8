using Velmora.Engine;

namespace Framework.UI;

/// <summary>Told that a layout group finished a layout; <paramref name="rect"/> is the group's own rect.</summary>
public delegate void OnCalculateLayoutFinish(RectTransform rect);
