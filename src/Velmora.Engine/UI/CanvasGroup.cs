namespace Velmora.Engine;

/// <summary>Fades everything below it by <see cref="Alpha"/> (multiplied with the groups above) and can stop it catching the pointer.</summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    /// <summary>From 0 (invisible) to 1; values outside are clamped.</summary>
    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>When false, nothing below it is hit by the pointer.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When false, the controls below it ignore the pointer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When true, the groups above do not fade or block this one.</summary>
    public bool IgnoreParentGroups { get; set; }
}
