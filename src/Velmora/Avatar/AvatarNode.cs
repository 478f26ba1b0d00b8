using Velmora.Engine;

namespace Velmora;

/// <summary>One dress part of an avatar: its slot, id, state, loader and attached instance.</summary>
public class AvatarNode
{
    public enum NodeStatus
    {
        LOAD = 0,
        LOADING = 1,
        LOADCOMPLETE = 2,
        ACTIVE = 3,
        BACK_UP = 4,
        DESTROY = 5,
    }

    protected readonly AvatarNodeType mNodeType;
    protected readonly string mNodeId;
    protected SceneObject? mNodeObject;
    protected readonly AvatarMain mMainAvatar;
    private bool _isDestroyed;
    private AvatarNodeLoader? _nodeLoader;
    protected Action<bool>? onCompleteHandler;

    public AvatarNode(AvatarMain avatar, AvatarNodeType nodeType, string nodeId)
    {
        mMainAvatar = avatar;
        mNodeType = nodeType;
        mNodeId = nodeId ?? "";
        _nodeLoader = new AvatarNodeLoader(avatar.Gender, nodeType, mNodeId, avatar.MainType, LoadNodeAssetComplete);
    }

    public AvatarNodeType NodeType => mNodeType;

    public string NodeId => mNodeId;

    public SceneObject? nodeObject => mNodeObject;

    public Transform? transform => mNodeObject is { IsDestroyed: false } obj ? obj.Transform : null;

    public NodeStatus Status { get; set; }

    public bool IsDestroyed => _isDestroyed;

    public bool IsLoading => _nodeLoader?.IsLoading ?? false;

    /// <summary>The path of the last part load (empty before one).</summary>
    public string LoadPath => _nodeLoader?.Path ?? "";

    protected bool AvatarLive => !Component.IsNullOrDestroyed(mMainAvatar) && !mMainAvatar.IsDestroy;

    public virtual void OnLoad(Action<bool> onComplete)
    {
        if (_nodeLoader is null)
        {
            onComplete(false);
            return;
        }
        onCompleteHandler = onComplete;
        _nodeLoader.LoadNodeAsset();
    }

    public virtual void LoadNodeAssetComplete(SceneObject? instance)
    {
    }

    public virtual void OnApply()
    {
    }

    public virtual void OnExit()
    {
    }

    public virtual void ChangeColorWithConfig(int index)
    {
    }

    public virtual void SetInitColor(Color color)
    {
    }

    /// <summary>Calls the pending load report once, with <paramref name="ok"/>, and forgets it.</summary>
    protected void Report(bool ok)
    {
        var report = onCompleteHandler;
        onCompleteHandler = null;
        report?.Invoke(ok);
    }

    /// <summary>Takes the load report that is still waiting, if any: a node removed while loading hands it back to its change.</summary>
    internal Action<bool>? TakePendingReport()
    {
        var report = onCompleteHandler;
        onCompleteHandler = null;
        return report;
    }

    public bool AttachToParent(SceneObject? instance, Transform? parent)
    {
        if (!AvatarLive || instance is null || parent is null || parent.IsDestroyed || Status is NodeStatus.BACK_UP or NodeStatus.DESTROY)
        {
            AvatarAssets.DestroyAtOnce(instance);
            return false;
        }
        mNodeObject = instance;
        instance.Transform.SetParent(parent, keepWorldPosition: false);
        instance.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        instance.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        instance.Transform.LocalScale = System.Numerics.Vector3.One;
        return true;
    }

    public void Destroy()
    {
        AvatarAssets.DestroyAtOnce(mNodeObject);
        mNodeObject = null;
        onCompleteHandler = null;
        _isDestroyed = true;
        _nodeLoader?.Destroy();
        _nodeLoader = null;
    }

    /// <summary>Sets the enabled state of every spring bone among the part's active descendants (only ever to false).</summary>
    public void EnableSpringBone(bool flag)
    {
        if (!AvatarLive || mNodeObject is null || mNodeObject.IsDestroyed)
        {
            return;
        }
        foreach (var spring in ActiveSpringBones(mNodeObject))
        {
            spring.Enabled = flag;
        }
    }

    /// <summary>Points the part's spring bones at the body's same-named colliders, which take the part colliders' settings.</summary>
    public void HandleSpringBoneCollider()
    {
        if (!AvatarLive || mNodeObject is null || mNodeObject.IsDestroyed)
        {
            return;
        }
        var bip = mMainAvatar.BipTransform;
        foreach (var spring in ActiveSpringBones(mNodeObject))
        {
            var colliders = new List<SpringBoneCollider>();
            foreach (var partCollider in spring.Colliders)
            {
                if (Component.IsNullOrDestroyed(partCollider))
                {
                    continue;
                }
                var bodyCollider = EngineUtil.FindChildWithName(partCollider.Name, bip)?.SceneObject.GetComponent<SpringBoneCollider>();
                if (bodyCollider is null)
                {
                    continue;
                }
                partCollider.Enabled = false;
                bodyCollider.Center = partCollider.Center;
                bodyCollider.Radius = partCollider.Radius;
                bodyCollider.Height = partCollider.Height;
                bodyCollider.Direction = partCollider.Direction;
                bodyCollider.Bound = partCollider.Bound;
                partCollider.Enabled = true;
                colliders.Add(bodyCollider);
            }
            spring.Enabled = false;
            spring.Colliders.Clear();
            spring.Colliders.AddRange(colliders);
            spring.Enabled = true;
        }
    }

    /// <summary>
    /// The spring bones on the part and its descendants that are active within the part. The avatar
    /// above may still be inactive (its first dressing shows it only at the end).
    /// </summary>
    private static List<SpringBone> ActiveSpringBones(SceneObject part)
    {
        var found = new List<SpringBone>();
        foreach (var t in part.Transform.SelfAndDescendants())
        {
            bool active = true;
            for (var up = t; active && up is not null; up = up == part.Transform ? null : up.Parent)
            {
                active = up.SceneObject.ActiveSelf;
            }
            if (active)
            {
                found.AddRange(t.SceneObject.GetComponents<SpringBone>());
            }
        }
        return found;
    }

    public override string ToString() => $"{mNodeType} '{mNodeId}' ({Status})";
}
