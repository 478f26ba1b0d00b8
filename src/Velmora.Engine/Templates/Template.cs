namespace Velmora.Engine;

/// <summary>
/// A loaded template: an object tree with its components and their fields, checked when it was read.
/// Each <see cref="Instantiate"/> makes a new live copy.
/// </summary>
public sealed partial class Template : Asset
{
    private readonly TemplateNode _root;

    private Template(TemplateNode root)
    {
        _root = root;
    }

    /// <summary>The name of the template's top object.</summary>
    public string RootName => _root.Name;

    /// <summary>Reads the JSON form; throws <see cref="TemplateFormatException"/> with the reason when it is not valid.</summary>
    public static Template Parse(string json) => new(TemplateParser.Parse(json));

    /// <summary>
    /// Makes the objects under <paramref name="parent"/> (at the top of <paramref name="world"/>'s scene when
    /// null), adds the components and sets their fields, then activates the tree: each component's
    /// creation step runs with its fields already set, as when it is added to an active object.
    /// </summary>
    internal SceneObject InstantiateIn(World world, Transform? parent)
    {
        var live = new Dictionary<string, object>();
        var made = new List<(Component Live, TemplateComponent Model)>();
        var root = Build(world, _root, null, live, made);
        foreach (var (component, model) in made)
        {
            SetFields(component, model, live);
        }
        if (parent is not null)
        {
            root.Transform.SetParent(parent, keepWorldPosition: false);
        }
        root.SetActive(_root.Active);
        return root;
    }

    // The top object stays inactive while it is built, so no notice runs before the fields are set.
    private static SceneObject Build(World world, TemplateNode node, Transform? parent, Dictionary<string, object> live, List<(Component, TemplateComponent)> made)
    {
        var obj = new SceneObject(world, node.Name);
        if (parent is null)
        {
            obj.SetActive(false);
        }
        else
        {
            obj.Transform.SetParent(parent, keepWorldPosition: false);
            obj.SetActive(node.Active);
        }
        obj.Layer = node.Layer;
        obj.Tag = node.Tag;
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        if (node.Id is not null)
        {
            live[node.Id] = obj;
        }
        foreach (var model in node.Components)
        {
            var component = obj.AddComponent(model.Type);
            component.Enabled = model.Enabled;
            if (model.Id is not null)
            {
                live[model.Id] = component;
            }
            made.Add((component, model));
        }
        foreach (var child in node.Children)
        {
            Build(world, child, obj.Transform, live, made);
        }
        return obj;
    }

    private static void SetFields(Component component, TemplateComponent model, Dictionary<string, object> live)
    {
        foreach (var field in model.Fields)
        {
            try
            {
                field.Member.Set(component, TemplateValues.Read(field.Value, field.Member.Type, (id, type) => Resolve(live[id], type)));
            }
            catch (Exception e)
            {
                EngineLog.Error($"Template field {model.Type.Name}.{field.Member.Name} on '{component.Name}' could not be set: {e.GetBaseException().Message}");
            }
        }
    }

    private static object? Resolve(object target, Type fieldType) => target is SceneObject obj && fieldType != typeof(SceneObject) ? obj.GetComponent(fieldType) : target;
}
