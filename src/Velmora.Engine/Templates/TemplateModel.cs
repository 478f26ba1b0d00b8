using System.Numerics;
using System.Text.Json;

namespace Velmora.Engine;

/// <summary>One object of a template: what its scene object gets when the template is instantiated.</summary>
internal sealed class TemplateNode
{
    public required string Name { get; init; }

    public string? Id { get; init; }

    public bool Active { get; init; } = true;

    public int Layer { get; init; }

    public string Tag { get; init; } = "Untagged";

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    public List<TemplateComponent> Components { get; } = [];

    public List<TemplateNode> Children { get; } = [];
}

/// <summary>One component of a template object, with the fields to set on it.</summary>
internal sealed class TemplateComponent
{
    public required Type Type { get; init; }

    public string? Id { get; init; }

    public bool Enabled { get; init; } = true;

    public List<TemplateField> Fields { get; } = [];
}

internal sealed record TemplateField(ComponentMember Member, JsonElement Value);
