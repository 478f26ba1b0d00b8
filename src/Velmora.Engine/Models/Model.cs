using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// A loaded 3D model: a tree of nodes with their placement, meshes, skins, materials and spring-bone
/// settings. Each <see cref="Instantiate"/> makes a new tree of scene objects: nodes become objects,
/// meshes mesh renderers, skinned meshes skinned mesh renderers bound to the new tree's bones. The
/// materials are shared by every instance until a renderer takes its own copy.
/// </summary>
public sealed partial class Model : Asset
{
    internal Model(ModelNode root, IReadOnlyList<Material> materials)
    {
        Root = root;
        Materials = materials;
    }

    internal ModelNode Root { get; }

    public IReadOnlyList<Material> Materials { get; }

    /// <summary>Name of the model's top object.</summary>
    public string RootName => Root.Name;

    /// <summary>
    /// Makes the objects under <paramref name="parent"/> (at the top of <paramref name="world"/>'s scene when
    /// null). With <paramref name="active"/> false the top object stays inactive, so no component of
    /// the copy runs until it is activated.
    /// </summary>
    internal SceneObject InstantiateIn(World world, Transform? parent, bool active)
    {
        var made = new List<(ModelNode Node, SceneObject Object)>();
        var root = Build(world, Root, null, made);
        var byIndex = made.ToDictionary(m => m.Node.Index, m => m.Object.Transform);
        foreach (var (node, obj) in made)
        {
            AddComponents(node, obj, byIndex);
        }
        if (parent is not null)
        {
            root.Transform.SetParent(parent, keepWorldPosition: false);
        }
        root.SetActive(active);
        return root;
    }

    private static SceneObject Build(World world, ModelNode node, Transform? parent, List<(ModelNode, SceneObject)> made)
    {
        var obj = new SceneObject(world, node.Name);
        if (parent is null)
        {
            obj.SetActive(false);
        }
        else
        {
            obj.Transform.SetParent(parent, keepWorldPosition: false);
        }
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        made.Add((node, obj));
        foreach (var child in node.Children)
        {
            Build(world, child, obj.Transform, made);
        }
        return obj;
    }

    private static void AddComponents(ModelNode node, SceneObject obj, Dictionary<int, Transform> byIndex)
    {
        if (node.Mesh is { } mesh)
        {
            if (node.Skin is { } skin)
            {
                var skinned = obj.AddComponent<SkinnedMeshRenderer>();
                skinned.SharedMesh = mesh;
                skinned.Bones = [.. skin.Joints.Select(j => (Transform?)byIndex[j])];
                skinned.RootBone = byIndex[skin.Root];
                skinned.SharedMaterials = [.. node.Materials];
            }
            else
            {
                var renderer = obj.AddComponent<MeshRenderer>();
                renderer.Mesh = mesh;
                renderer.SharedMaterials = [.. node.Materials];
            }
        }
        if (node.Collider is { } c)
        {
            var collider = obj.AddComponent<SpringBoneCollider>();
            collider.Center = c.Center;
            collider.Radius = c.Radius;
            collider.Height = c.Height;
            collider.Direction = c.Direction;
            collider.Bound = c.Bound;
        }
        if (node.Spring is { } s)
        {
            var spring = obj.AddComponent<SpringBone>();
            spring.Stiffness = s.Stiffness;
            spring.Drag = s.Drag;
            spring.Gravity = s.Gravity;
            spring.HitRadius = s.HitRadius;
            spring.Colliders = [.. s.ColliderNodes.Select(i => byIndex[i].SceneObject.GetComponent<SpringBoneCollider>()).OfType<SpringBoneCollider>()];
        }
    }
}

/// <summary>One node of a model as read from the file.</summary>
internal sealed class ModelNode(int index, string name)
{
    public int Index { get; } = index;

    public string Name { get; } = name;

    public Vector3 Position { get; set; }

    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public Vector3 Scale { get; set; } = Vector3.One;

    public Mesh? Mesh { get; set; }

    public Material[] Materials { get; set; } = [];

    public ModelSkin? Skin { get; set; }

    public ModelCollider? Collider { get; set; }

    public ModelSpring? Spring { get; set; }

    public List<ModelNode> Children { get; } = [];
}

/// <summary>The bones of a skinned node, by node index, and the node the skeleton hangs from.</summary>
internal sealed record ModelSkin(int[] Joints, int Root);

internal sealed record ModelCollider(Vector3 Center, float Radius, float Height, ColliderAxis Direction, ColliderBound Bound);

internal sealed record ModelSpring(float Stiffness, float Drag, Vector3 Gravity, float HitRadius, int[] ColliderNodes);
