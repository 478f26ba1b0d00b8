/*
 * Dresses an avatar in a suit in two stages. Loading attaches the instance, then fetches the mask
 * material and only then reports; OnApply binds the meshes to the body's bones and shows them.
 * OnExit destroys the instance and releases the mask.
 */
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// A suit: attaches under the avatar's root, takes over the body's bones, and brings a mask material
/// that the body and eyelash take as soon as the suit has loaded.
/// </summary>
public sealed class AvatarSuit : AvatarNode
{
    private Material? _maskMat;

    public AvatarSuit(AvatarMain avatar, AvatarNodeType nodeType, string nodeId)
        : base(avatar, nodeType, nodeId)
    {
    }

    public Material? MaskMaterial => _maskMat;

    public override void LoadNodeAssetComplete(SceneObject? instance)
    {
        var parent = AvatarLive ? mMainAvatar.Transform : null;
        // Without a live avatar the parent is null, so AttachToParent destroys the instance and
        // returns false.
        bool attached = AttachToParent(instance, parent);
        AvatarAssets.Load(StringUtils.Format(AvatarParamDefine.DressMaskPath, mNodeId), asset =>
        {
            if (asset is not null)
            {
                _maskMat = asset as Material;
                if (AvatarLive && mNodeObject is { IsDestroyed: false })
                {
                    mMainAvatar.ChangeBodyMaterial(_maskMat);
                    mMainAvatar.ChangeEyelashMaterial(_maskMat);
                }
            }
            // Waits for the mask but carries only the attach result: a suit whose mask is missing
            // still reports success.
            Report(attached);
        });
    }

    public override void OnApply()
    {
        if (!AvatarLive || mNodeObject is null || mNodeObject.IsDestroyed)
        {
            return;
        }
        foreach (var mesh in mNodeObject.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true))
        {
            mMainAvatar.UpdateBodyBones(mesh);
        }
        // Must precede the spring bone steps: HandleSpringBoneCollider and EnableSpringBone skip
        // inactive objects and would find nothing on a hidden suit.
        mNodeObject.SetActive(true);
        if (mMainAvatar.MainType == AvatarMainType.SpringBone)
        {
            HandleSpringBoneCollider();
            mMainAvatar.UpdateSpringBone(mNodeObject);
        }
        else
        {
            EnableSpringBone(false);
        }
    }

    public override void OnExit()
    {
        Destroy();
        if (_maskMat is not null)
        {
            PackagedAssets.Release(_maskMat);
        }
        _maskMat = null;
    }
}
