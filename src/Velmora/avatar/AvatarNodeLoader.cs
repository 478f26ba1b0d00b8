/*
 * Builds a part's asset path from its type and resource name, requests it through AvatarAssets and
 * passes the result to the handler given at construction. LoadNodeAsset starts the load, and
 * OnLoaded either ends it or requests the same path again. Destroy only detaches the handler; a
 * request under way still comes back to OnLoaded.
 */
using Velmora.Engine;

namespace Velmora;

/// <summary>Loads one dress part's template and hands an inactive instance (or null) to its node; a SpringBone avatar tries a missing part once more.</summary>
public sealed class AvatarNodeLoader
{
    private readonly AvatarNodeType mNodeType;
    private readonly string mResName;
    private readonly AvatarMainType mAvatarType;
    private Action<SceneObject?>? mLoadCompleteHandler;
    private bool mIsLoading;
    private string mPath = "";
    /// <summary>
    /// Set once the second try is used up; LoadNodeAsset clears it, so each new load has its own.
    /// </summary>
    private bool mLoadDBFaild;

    public AvatarNodeLoader(int gender, AvatarNodeType nodeType, string resName, AvatarMainType avatarType, Action<SceneObject?> onComplete)
    {
        Gender = gender;
        mNodeType = nodeType;
        mResName = resName;
        mAvatarType = avatarType;
        mLoadCompleteHandler = onComplete;
    }

    public int Gender { get; }

    public bool IsLoading => mIsLoading;

    public string Path => mPath;

    public void LoadNodeAsset()
    {
        mIsLoading = true;
        mLoadDBFaild = false;
        mPath = StringUtils.Format(AvatarParamDefine.DressPartPath, mNodeType.ToString(), mResName);
        AvatarAssets.Load(mPath, OnLoaded);
    }

    private void OnLoaded(Asset? asset)
    {
        if (asset is null && mAvatarType == AvatarMainType.SpringBone && !mLoadDBFaild)
        {
            mLoadDBFaild = true;
            AvatarAssets.Load(mPath, OnLoaded);
            return;
        }
        mIsLoading = false;
        // After Destroy the result is dropped here, before an instance is made that no node would
        // own.
        if (mLoadCompleteHandler is not { } complete)
        {
            return;
        }
        complete(AvatarAssets.InstantiateInactive(asset));
    }

    public void Destroy()
    {
        mLoadCompleteHandler = null;
        mIsLoading = false;
    }
}
