/// <summary>The label a design tool shows for a field; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class EnumLabelAttribute(string label) : Attribute
{
    public string label = label;
}
