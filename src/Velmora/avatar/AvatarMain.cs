/*
 * Dresses an avatar by taking each part through the states LOAD, LOADING, LOADCOMPLETE and ACTIVE,
 * with DESTROY for a part that was replaced or failed. OnInit finds the body mesh and the named
 * transforms, then sends the parsed dress down the same path as later calls: ApplyNode queues a
 * part and retires the old one of its type, RefreshNodeList starts the loads and counts their
 * reports, and NodeLoadComplete makes the swap. Overlapping changes share the node lists and
 * _overtaken without a lock, so calls and load reports must not run concurrently. UpdateBodyBones
 * and UpdateSpringBone need the mesh that OnInit found.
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
    private readonly List<AvatarNode> mNodeList = [];
    private readonly List<AvatarNode> mWaitDestroyList = [];
    /// <summary>
    /// Filled once from the body mesh by FillBodyBones and then kept; of several bones with the
    /// same name the first stays.
    /// </summary>
    private readonly Dictionary<string, Transform> mBodyBones = [];
    // Completions of changes whose step met another change still loading, by change number; delivered,
    // in the order the changes were made, when a step runs through.
    private readonly List<(int Change, Action? Completion)> _overtaken = [];
    /// <summary>
    /// Number of the latest change, raised once per RefreshNodeList call; completions are sorted by
    /// it, so a lower number is an earlier change.
    /// </summary>
    private int _changes;
    private SkinnedMeshRenderer? mBodySMR;
    private Transform? mBip;
    private string mUid = "";
    private AvatarMainType mType;
    /// <summary>
    /// Becomes true when OnInit's own change completes on an avatar that still exists; later part
    /// changes do not clear it.
    /// </summary>
    private bool mIsLoadComplete;

    public string UID => mUid;

    public AvatarMainType MainType => mType;

    public bool IsLoadComplete => mIsLoadComplete;

    public int Gender { get; private set; }

    public bool IsDestroy { get; private set; }

    /// <summary>Nothing sets it: it reads false.</summary>
    public bool Visible { get; private set; }

    public Transform? HeadParent { get; private set; }

    public Transform? BipTransform => mBip;

    public AvatarDressInfo? DressInfo { get; private set; }

    [LuaHidden]
    public SkinnedMeshRenderer? BodyMesh => mBodySMR;

    /// <summary>The avatar's current nodes, in the order they were added.</summary>
    [LuaHidden]
    public IReadOnlyList<AvatarNode> Nodes => mNodeList;

    /// <summary>Superseded nodes waiting for the step that destroys them.</summary>
    [LuaHidden]
    public IReadOnlyList<AvatarNode> WaitingToDestroy => mWaitDestroyList;

    [LuaHidden]
    public IReadOnlyDictionary<string, Transform> BodyBones => mBodyBones;

    /// <summary>Whether this avatar is gone: disposed, or its component or object destroyed.</summary>
    private bool Gone => IsDestroy || IsDestroyed;

    public void OnInit(string uid, int gender, AvatarDressInfo dress, AvatarMainType type, Action<AvatarMain?>? callback)
    {
        mIsLoadComplete = false;
        Gender = gender;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalScale = Vector3.One;
        DressInfo = dress;
        SceneObject.KeepAcrossSceneLoads();
        HeadParent = EngineUtil.FindChildWithName(AvatarParamDefine.HeadParentPath, Transform);
        // The body mesh is taken before the dress is requested, so a renderer belonging to one of
        // the new parts cannot be the first one found.
        mBodySMR = SceneObject.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        mBip = EngineUtil.FindChildWithName(AvatarParamDefine.Bip001Path, Transform);
        mUid = uid;
        mType = type;
        var (parts, colors) = AvatarHelper.ParseDressInfo(DressInfo);
        // The colours wait for this callback because SetProps reaches only an ACTIVE hair node,
        // and the new hair becomes one in the swap. An avatar that is gone by then is neither
        // marked complete nor activated, but the caller's callback still runs.
        AddMultiNodes(parts, () =>
        {
            SetProps(colors);
            if (!Gone)
            {
                mIsLoadComplete = true;
                SceneObject.SetActive(true);
            }
            callback?.Invoke(this);
        });
    }

    public void OnReset() => RemoveAllNodes();

    /// <summary>
    /// The callback gets null when no node could be made, otherwise the node itself even if its
    /// load failed; a non-null argument therefore does not prove that the part is worn.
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
    /// Queues the whole set before a single refresh, so the parts go on as one change. Of two
    /// entries with the same type the later wins: the first goes to the wait list while still in
    /// LOAD, and its load never starts.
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
            // The |= operator evaluates its right side each time; a short-circuiting || would stop
            // applying entries after the first success.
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
        int index = mNodeList.FindIndex(n => n.NodeType == nodeType);
        if (index < 0)
        {
            return;
        }
        var node = mNodeList[index];
        mNodeList.RemoveAt(index);
        // The change that started this load counts on its report; without one, its completion
        // could wait forever. The report goes out last because it may run the swap step and
        // callers' callbacks, which must no longer meet this node in the list.
        var report = node.TakePendingReport();
        node.OnExit();
        report?.Invoke(false);
    }

    /// <summary>Every node's <c>OnExit</c> in list order, then the list is cleared; a node taken out while loading reports its load as failed.</summary>
    [LuaHidden]
    public void RemoveAllNodes()
    {
        // Copying and clearing first means that a node added by a callback during the reports
        // below is not removed by this call.
        var nodes = mNodeList.ToArray();
        mNodeList.Clear();
        var reports = new List<Action<bool>>();
        foreach (var node in nodes)
        {
            if (node.TakePendingReport() is { } report)
            {
                reports.Add(report);
            }
            node.OnExit();
        }
        foreach (var report in reports)
        {
            report(false);
        }
    }

    public AvatarNode? GetNode(AvatarNodeType nodeType) =>
        mNodeList.FirstOrDefault(n => n.NodeType == nodeType && n.Status != AvatarNode.NodeStatus.DESTROY);

    /// <summary>
    /// Null from the moment a replacement is queued until the swap: the old node has left the list
    /// and the new one is not ACTIVE yet. GetNode returns the new one during that time.
    /// </summary>
    public AvatarNode? GetCurrentNode(AvatarNodeType nodeType) =>
        mNodeList.FirstOrDefault(n => n.NodeType == nodeType && n.Status == AvatarNode.NodeStatus.ACTIVE);

    public void SetProps((AvatarNodeColor Kind, string Value)[]? entries)
    {
        foreach (var (_, value) in entries ?? [])
        {
            // Digits with an optional leading sign are accepted: "12" and "-1" parse, while " 12"
            // and "1,000" are skipped.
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
        // Set before the destruction, so that a load report or a second Dispose arriving during it
        // already finds the avatar gone.
        IsDestroy = true;
        AvatarAssets.DestroyAtOnce(SceneObject);
    }

    /// <summary>Drives a suit mesh by the body's bones of the same names; bones the body lacks stay the suit's own.</summary>
    public void UpdateBodyBones(SkinnedMeshRenderer? partMesh)
    {
        if (mBodySMR is null || partMesh is null || partMesh.Bones.Length == 0)
        {
            return;
        }
        FillBodyBones();
        // Length and order must match the part's own array, because skin weights refer to bones by
        // index. Part bones [Spine, Skirt] on a body that has only Spine give [body's Spine,
        // part's Skirt].
        var bones = new Transform?[partMesh.Bones.Length];
        for (int i = 0; i < bones.Length; i++)
        {
            var own = partMesh.Bones[i];
            bones[i] = own is not null && mBodyBones.TryGetValue(own.Name, out var body) ? body : own;
        }
        partMesh.Bones = bones;
        partMesh.RootBone = mBodySMR.RootBone;
    }

    public void ChangeBodyMaterial(Material? material)
    {
        if (material is not null && mBodySMR is not null)
        {
            mBodySMR.SharedMaterial = material;
        }
    }

    [LuaHidden]
    public void ChangeEyelashMaterial(Material? material)
    {
        if (material is null || mBodySMR is null)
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
        if (mBodySMR is not null)
        {
            FillBodyBones();
        }
        var root = mBodySMR?.RootBone;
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
            // Reparenting with the world position kept rewrites the local position, hence the save
            // and restore: a bone at local (0, 0.1, 0) ends at (0, 0.1, 0) under the root bone.
            var local = spring.Transform.LocalPosition;
            spring.Transform.SetParent(root, keepWorldPosition: true);
            spring.Transform.LocalPosition = local;
            spring.Enabled = true;
        }
    }

    private void FillBodyBones()
    {
        if (mBodyBones.Count > 0 || mBodySMR is null)
        {
            return;
        }
        foreach (var bone in mBodySMR.Bones)
        {
            if (bone is not null)
            {
                mBodyBones.TryAdd(bone.Name, bone);
            }
        }
    }

    /// <summary>
    /// Retires the current node of the same type without destroying it: it moves to the wait list
    /// and stays on the avatar until the swap, so the old part is not taken off while the new one
    /// loads.
    /// </summary>
    private bool ApplyNode(AvatarNode? newNode)
    {
        if (newNode is null)
        {
            return false;
        }
        foreach (var node in mNodeList)
        {
            if (node.NodeType == newNode.NodeType && node.Status != AvatarNode.NodeStatus.DESTROY)
            {
                node.Status = AvatarNode.NodeStatus.DESTROY;
            }
        }
        // Walks backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = mNodeList.Count - 1; i >= 0; i--)
        {
            if (mNodeList[i] is null)
            {
                mNodeList.RemoveAt(i);
            }
            else if (mNodeList[i].Status == AvatarNode.NodeStatus.DESTROY)
            {
                mWaitDestroyList.Add(mNodeList[i]);
                mNodeList.RemoveAt(i);
            }
        }
        newNode.Status = AvatarNode.NodeStatus.LOAD;
        mNodeList.Add(newNode);
        return true;
    }

    /// <summary>
    /// Starts each node in LOAD and makes one NodeLoadComplete call after the last report, so a
    /// node must report exactly once. With two new parts, pending rises from 1 to 3, the reports
    /// bring it to 1 and the CountDown after the loop to 0. With nothing to load, that last call
    /// finishes the change at once.
    /// </summary>
    private void RefreshNodeList(Action? completion)
    {
        int change = ++_changes;
        // One extra count, so that a report arriving during the walk cannot finish the change early.
        int pending = 1;
        void CountDown()
        {
            pending--;
            if (pending == 0)
            {
                NodeLoadComplete(change, completion);
            }
        }
        foreach (var node in mNodeList.ToArray())
        {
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
                    node.Status = AvatarNode.NodeStatus.DESTROY;
                }
                else if (node.Status == AvatarNode.NodeStatus.LOADING)
                {
                    // A node replaced during its load is already DESTROY; the status check keeps a
                    // late success from reviving it.
                    node.Status = AvatarNode.NodeStatus.LOADCOMPLETE;
                }
                CountDown();
            });
        }
        CountDown();
    }

    /// <summary>
    /// Swaps only when no listed node is LOADING. If change 1 loads hair, change 2 loads a suit and
    /// the hair is ready first, change 1 is parked; the step of change 2 then applies both parts
    /// and calls completion 1 before completion 2. For an avatar that is gone the swap is skipped,
    /// yet the completions still run.
    /// </summary>
    private void NodeLoadComplete(int change, Action? completion)
    {
        if (!Gone)
        {
            for (int i = mNodeList.Count - 1; i >= 0; i--)
            {
                var node = mNodeList[i];
                if (node.Status == AvatarNode.NodeStatus.DESTROY)
                {
                    mWaitDestroyList.Add(node);
                    mNodeList.RemoveAt(i);
                }
                else if (node.Status == AvatarNode.NodeStatus.LOADING)
                {
                    // Another change is still loading: its step swaps everything in and then completes this one too.
                    _overtaken.Add((change, completion));
                    return;
                }
            }
            // Old parts exit before new ones are applied. The list can also hold nodes moved here
            // by an earlier step that was then parked.
            foreach (var node in mWaitDestroyList)
            {
                if (node.Status is AvatarNode.NodeStatus.BACK_UP or AvatarNode.NodeStatus.DESTROY && !node.IsDestroyed)
                {
                    node.OnExit();
                    node.Destroy();
                }
            }
            mWaitDestroyList.Clear();
            foreach (var node in mNodeList.ToArray())
            {
                if (node.Status == AvatarNode.NodeStatus.LOADCOMPLETE)
                {
                    node.OnApply();
                    node.Status = AvatarNode.NodeStatus.ACTIVE;
                }
            }
        }
        _overtaken.Add((change, completion));
        var done = _overtaken.OrderBy(c => c.Change).ToArray();
        // Cleared before the calls, since a completion may start a change that finishes at once;
        // its nested step would otherwise call these entries a second time.
        _overtaken.Clear();
        foreach (var (_, each) in done)
        {
            each?.Invoke();
        }
    }
}
