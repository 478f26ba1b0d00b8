/// <summary>Marks a field that a design tool shows only at its design level; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class VisibleAtDesignLevelAttribute : Attribute;
