/*
 * Turns a slot and part id into a resource path, loads it and passes an instance to the handler
 * given at construction. Control runs from LoadNodeAsset to OnLoaded, which may request the same
 * path again before it hands over a result.
 */
using Velmora.Engine;

namespace Velmora;

/// <summary>Loads one dress part's template and hands an inactive instance (or null) to its node; a SpringBone avatar tries a missing part once more.</summary>
public sealed class AvatarNodeLoader
{
    private readonly AvatarNodeType _nodeType;
    private readonly string _resName;
    private readonly AvatarMainType _avatarType;
    private Action<SceneObject?>? _loadCompleteHandler;
    private bool _isLoading;
    private string _path = "";
    /// <summary>
    /// Set when the second try starts, so a part that fails twice is reported as null instead of
    /// being requested endlessly; each LoadNodeAsset call resets it.
    /// </summary>
    private bool _loadDBFaild;

    public AvatarNodeLoader(int gender, AvatarNodeType nodeType, string resName, AvatarMainType avatarType, Action<SceneObject?> onComplete)
    {
        Gender = gender;
        _nodeType = nodeType;
        _resName = resName;
        _avatarType = avatarType;
        _loadCompleteHandler = onComplete;
    }

    public int Gender { get; }

    public bool IsLoading => _isLoading;

    public string Path => _path;

    public void LoadNodeAsset()
    {
        _isLoading = true;
        _loadDBFaild = false;
        _path = StringUtils.Format(AvatarParamDefine.DressPartPath, _nodeType.ToString(), _resName);
        AvatarAssets.Load(_path, OnLoaded);
    }

    private void OnLoaded(Asset? asset)
    {
        if (asset is null && _avatarType == AvatarMainType.SpringBone && !_loadDBFaild)
        {
            _loadDBFaild = true;
            AvatarAssets.Load(_path, OnLoaded);
            return;
        }
        _isLoading = false;
        // Destroy clears the handler, so a load that finishes after it creates no instance.
        if (_loadCompleteHandler is not { } complete)
        {
            return;
        }
        complete(AvatarAssets.InstantiateInactive(asset));
    }

    public void Destroy()
    {
        _loadCompleteHandler = null;
        _isLoading = false;
    }
}
