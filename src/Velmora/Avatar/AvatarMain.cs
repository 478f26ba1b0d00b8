/*
 * Holds an avatar's dress nodes and replaces them in two stages, so that old parts stay until the
 * new ones have loaded. ApplyNode puts a new node in the list and moves the slot's old one to the
 * waiting list; RefreshNodeList starts the loads and counts their reports; NodeLoadComplete then
 * destroys the old nodes, applies the new ones and runs the completions. Node status carries a
 * part through these steps, from LOAD over LOADING and LOADCOMPLETE to ACTIVE, or to DESTROY. The
 * other methods fit loaded parts to the body's bones and materials.
 */
using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using Velmora.Lua;

namespace Velmora;

/// <summary>
/// One avatar, on the root of its instantiated base model: its dress nodes and the change cycle that
/// loads every pending part and then swaps them all in together, in one step, after the last load.
/// </summary>
public sealed class AvatarMain : Component
{
    private readonly List<AvatarNode> _nodeList = [];
    private readonly List<AvatarNode> _waitDestroyList = [];
    /// <summary>
    /// Body bones by name, filled on first need by FillBodyBones.
    /// </summary>
    private readonly Dictionary<string, Transform> _bodyBones = [];
    // Completions of changes whose step met another change still loading, by change number; delivered,
    // in the order the changes were made, when a step runs through.
    private readonly List<(int Change, Action? Completion)> _overtaken = [];
    private int _changes;
    private SkinnedMeshRenderer? _bodySMR;
    private Transform? _bip;
    private string _uid = "";
    private AvatarMainType _type;
    private bool _isLoadComplete;

    public string UID => _uid;

    public AvatarMainType MainType => _type;

    public bool IsLoadComplete => _isLoadComplete;

    public int Gender { get; private set; }

    public bool IsDestroy { get; private set; }

    /// <summary>Nothing sets it: it reads false.</summary>
    public bool Visible { get; private set; }

    public Transform? HeadParent { get; private set; }

    public Transform? BipTransform => _bip;

    public AvatarDressInfo? DressInfo { get; private set; }

    [LuaHidden]
    public SkinnedMeshRenderer? BodyMesh => _bodySMR;

    /// <summary>The avatar's current nodes, in the order they were added.</summary>
    [LuaHidden]
    public IReadOnlyList<AvatarNode> Nodes => _nodeList;

    /// <summary>Superseded nodes waiting for the step that destroys them.</summary>
    [LuaHidden]
    public IReadOnlyList<AvatarNode> WaitingToDestroy => _waitDestroyList;

    [LuaHidden]
    public IReadOnlyDictionary<string, Transform> BodyBones => _bodyBones;

    /// <summary>Whether this avatar is gone: disposed, or its component or object destroyed.</summary>
    private bool Gone => IsDestroy || IsDestroyed;

    public void OnInit(string uid, int gender, AvatarDressInfo dress, AvatarMainType type, Action<AvatarMain?>? callback)
    {
        _isLoadComplete = false;
        Gender = gender;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        DressInfo = dress;
        SceneObject.KeepAcrossSceneLoads();
        HeadParent = EngineUtil.FindChildWithName(AvatarParamDefine.HeadParentPath, Transform);
        // Inactive objects are searched as well, since LoadBaseModel hands out inactive instances.
        _bodySMR = SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        _bip = EngineUtil.FindChildWithName(AvatarParamDefine.Bip001Path, Transform);
        _uid = uid;
        _type = type;
        var (parts, colors) = AvatarHelper.ParseDressInfo(DressInfo);
        AddMultiNodes(parts, () =>
        {
            // Colours wait for this completion because SetProps reaches only an ACTIVE hair, and
            // the hair becomes ACTIVE in the swap step.
            SetProps(colors);
            if (!Gone)
            {
                _isLoadComplete = true;
                SceneObject.SetActive(true);
            }
            // The callback also runs when the avatar went away during loading; IsLoadComplete then
            // stays false.
            callback?.Invoke(this);
        });
    }

    public void OnReset() => RemoveAllNodes();

    /// <summary>
    /// The callback gets null when the slot or id yields no node. Otherwise it gets the node after
    /// the swap step, even if its load failed, so callers have to check Status.
    /// </summary>
    public void AddNode(AvatarNodeType nodeType, string nodeId, Action<AvatarNode?>? callback)
    {
        var node = nodeType == AvatarNodeType.None || string.IsNullOrEmpty(nodeId) ? null : AvatarHelper.NewAvatarNode(this, nodeType, nodeId);
        if (node is null)
        {
            callback?.Invoke(null);
            return;
        }
        ApplyNode(node);
        RefreshNodeList(() => callback?.Invoke(node));
    }

    /// <summary>
    /// Adds all the nodes before one RefreshNodeList, so they swap in together and the callback
    /// runs once. If a slot occurs twice, the later entry wins: the first is marked DESTROY before
    /// its load starts.
    /// </summary>
    public void AddMultiNodes((AvatarNodeType Type, string Id)[]? entries, Action? callback)
    {
        bool applied = false;
        foreach (var (type, id) in entries ?? [])
        {
            if (type == AvatarNodeType.None || string.IsNullOrEmpty(id))
            {
                continue;
            }
            applied |= ApplyNode(AvatarHelper.NewAvatarNode(this, type, id));
        }
        if (applied)
        {
            RefreshNodeList(callback);
        }
        else
        {
            callback?.Invoke();
        }
    }

    public void RemoveNode(AvatarNodeType nodeType)
    {
        int index = _nodeList.FindIndex(n => n.NodeType == nodeType);
        if (index < 0)
        {
            return;
        }
        var node = _nodeList[index];
        _nodeList.RemoveAt(index);
        // The report is taken before OnExit and called last, when the node is already off the
        // list. It may finish a change at once, and that step must not meet this node.
        var report = node.TakePendingReport();
        node.OnExit();
        report?.Invoke(false);
    }

    /// <summary>Every node's <c>OnExit</c> in list order, then the list is cleared; a node taken out while loading reports its load as failed.</summary>
    [LuaHidden]
    public void RemoveAllNodes()
    {
        var nodes = _nodeList.ToArray();
        _nodeList.Clear();
        var reports = new List<Action<bool>>();
        foreach (var node in nodes)
        {
            if (node.TakePendingReport() is { } report)
            {
                reports.Add(report);
            }
            node.OnExit();
        }
        // Reports run only after every node has exited, because a failed report can complete a
        // change and call back into this avatar.
        foreach (var report in reports)
        {
            report(false);
        }
    }

    /// <summary>
    /// Also finds a node that is still loading, unlike GetCurrentNode, which finds only one already
    /// applied. While a replacement loads, the old node is on the waiting list, so GetCurrentNode
    /// gives null for that slot.
    /// </summary>
    public AvatarNode? GetNode(AvatarNodeType nodeType) =>
        _nodeList.FirstOrDefault(n => n.NodeType == nodeType && n.Status != AvatarNode.NodeStatus.DESTROY);

    public AvatarNode? GetCurrentNode(AvatarNodeType nodeType) =>
        _nodeList.FirstOrDefault(n => n.NodeType == nodeType && n.Status == AvatarNode.NodeStatus.ACTIVE);

    public void SetProps((AvatarNodeColor Kind, string Value)[]? entries)
    {
        foreach (var (_, value) in entries ?? [])
        {
            // Each value is read as a hair colour index, whatever its kind. "7" selects entry 7,
            // "-1" parses and gets the default entry, and "abc" or " 7" is skipped.
            if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
            {
                GetCurrentNode(AvatarNodeType.Hair)?.ChangeColorWithConfig(index);
            }
        }
    }

    public void ChangeHairColorWithConfig(int index) => GetCurrentNode(AvatarNodeType.Hair)?.ChangeColorWithConfig(index);

    public void Dispose()
    {
        if (IsDestroy)
        {
            return;
        }
        // Set before the object is destroyed, so that whatever the destruction triggers already
        // sees the avatar as gone.
        IsDestroy = true;
        AvatarAssets.DestroyAtOnce(SceneObject);
    }

    /// <summary>Drives a suit mesh by the body's bones of the same names; bones the body lacks stay the suit's own.</summary>
    public void UpdateBodyBones(SkinnedMeshRenderer? partMesh)
    {
        if (_bodySMR is null || partMesh is null || partMesh.Bones.Length == 0)
        {
            return;
        }
        FillBodyBones();
        // The new array keeps the length and order of the old one, since skin weights refer to
        // bones by index. Suit bones A and B on a body with only A become the body's A and the
        // suit's own B.
        var bones = new Transform?[partMesh.Bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var own = partMesh.Bones[i];
            bones[i] = own is not null && _bodyBones.TryGetValue(own.Name, out var body) ? body : own;
        }
        partMesh.Bones = bones;
        partMesh.RootBone = _bodySMR.RootBone;
    }

    public void ChangeBodyMaterial(Material? material)
    {
        if (material is not null && _bodySMR is not null)
        {
            _bodySMR.SharedMaterial = material;
        }
    }

    [LuaHidden]
    public void ChangeEyelashMaterial(Material? material)
    {
        if (material is null || _bodySMR is null)
        {
            return;
        }
        if (EngineUtil.FindChildWithName(AvatarParamDefine.EyelashPath, Transform)?.SceneObject.GetComponent<SkinnedMeshRenderer>() is { } eyelash)
        {
            eyelash.SharedMaterial = material;
        }
    }

    /// <summary>Moves every spring bone under the part onto the body's root bone, keeping its local position.</summary>
    public void UpdateSpringBone(SceneObject? partObject)
    {
        if (partObject is null || partObject.IsDestroyed)
        {
            return;
        }
        if (_bodySMR is not null)
        {
            FillBodyBones();
        }
        var root = _bodySMR?.RootBone;
        if (root is null)
        {
            return;
        }
        foreach (var spring in partObject.GetComponentsInChildren<SpringBone>(includeInactive: true))
        {
            if (spring.SceneObject.IsDestroyed)
            {
                continue;
            }
            spring.Enabled = false;
            // Read before SetParent, because keeping the world position rewrites the local one; it
            // is put back afterwards.
            var local = spring.Transform.LocalPosition;
            spring.Transform.SetParent(root, keepWorldPosition: true);
            spring.Transform.LocalPosition = local;
            spring.Enabled = true;
        }
    }

    private void FillBodyBones()
    {
        // Filled once and then kept; where two bones share a name, the first one stays.
        if (_bodyBones.Count > 0 || _bodySMR is null)
        {
            return;
        }
        foreach (var bone in _bodySMR.Bones)
        {
            if (bone is not null)
            {
                _bodyBones.TryAdd(bone.Name, bone);
            }
        }
    }

    /// <summary>
    /// Makes the node the only one of its slot in the list, ready for RefreshNodeList to load.
    /// Returns false for null, so the caller knows whether there is anything to load.
    /// </summary>
    private bool ApplyNode(AvatarNode? newNode)
    {
        if (newNode is null)
        {
            return false;
        }
        foreach (var node in _nodeList)
        {
            if (node.NodeType == newNode.NodeType && node.Status != AvatarNode.NodeStatus.DESTROY)
            {
                node.Status = AvatarNode.NodeStatus.DESTROY;
            }
        }
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = _nodeList.Count - 1; i >= 0; i--)
        {
            if (_nodeList[i] is null)
            {
                _nodeList.RemoveAt(i);
            }
            else if (_nodeList[i].Status == AvatarNode.NodeStatus.DESTROY)
            {
                _waitDestroyList.Add(_nodeList[i]);
                _nodeList.RemoveAt(i);
            }
        }
        newNode.Status = AvatarNode.NodeStatus.LOAD;
        _nodeList.Add(newNode);
        return true;
    }

    private void RefreshNodeList(Action? completion)
    {
        int change = ++_changes;
        // One extra count, so that a report arriving during the walk cannot finish the change early.
        int pending = 1;
        // With two parts that report at once, pending goes 1, 2, 1, 2, 1 and reaches 0 only at the
        // call after the loop.
        void CountDown()
        {
            pending--;
            if (pending == 0)
            {
                NodeLoadComplete(change, completion);
            }
        }
        foreach (var node in _nodeList.ToArray())
        {
            // Nodes already LOADING belong to an earlier change, which counts their reports
            // itself.
            if (node.Status != AvatarNode.NodeStatus.LOAD)
            {
                continue;
            }
            pending++;
            node.Status = AvatarNode.NodeStatus.LOADING;
            node.OnLoad(ok =>
            {
                if (!ok)
                {
                    // The slot ends up empty after a failed load, as its old node is already
                    // waiting to be destroyed.
                    node.Status = AvatarNode.NodeStatus.DESTROY;
                }
                else if (node.Status == AvatarNode.NodeStatus.LOADING)
                {
                    // A node superseded while loading keeps DESTROY here, so a late success cannot
                    // bring it back; its report still counts.
                    node.Status = AvatarNode.NodeStatus.LOADCOMPLETE;
                }
                CountDown();
            });
        }
        CountDown();
    }

    private void NodeLoadComplete(int change, Action? completion)
    {
        // For an avatar that is gone the nodes are left alone, but the completions below still
        // run.
        if (!Gone)
        {
            for (int i = _nodeList.Count - 1; i >= 0; i--)
            {
                var node = _nodeList[i];
                if (node.Status == AvatarNode.NodeStatus.DESTROY)
                {
                    _waitDestroyList.Add(node);
                    _nodeList.RemoveAt(i);
                }
                else if (node.Status == AvatarNode.NodeStatus.LOADING)
                {
                    // Another change is still loading: its step swaps everything in and then completes this one too.
                    _overtaken.Add((change, completion));
                    return;
                }
            }
            // Old parts leave before new ones are applied, within the same call, so no frame shows
            // the slot empty or doubled.
            foreach (var node in _waitDestroyList)
            {
                if (node.Status is AvatarNode.NodeStatus.BACK_UP or AvatarNode.NodeStatus.DESTROY && !node.IsDestroyed)
                {
                    node.OnExit();
                    node.Destroy();
                }
            }
            _waitDestroyList.Clear();
            foreach (var node in _nodeList.ToArray())
            {
                if (node.Status == AvatarNode.NodeStatus.LOADCOMPLETE)
                {
                    node.OnApply();
                    node.Status = AvatarNode.NodeStatus.ACTIVE;
                }
            }
        }
        _overtaken.Add((change, completion));
        // If change 2 ends while change 1 still loads, it waits in the list; when change 1 ends,
        // the order 2, 1 is sorted to 1, 2.
        var done = _overtaken.OrderBy(c => c.Change).ToArray();
        // Cleared before the calls, because a completion may start a new change that adds to this
        // list.
        _overtaken.Clear();
        foreach (var (_, each) in done)
        {
            each?.Invoke();
        }
    }
}
