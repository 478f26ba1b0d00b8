using Velmora.Engine;

namespace Velmora;

/// <summary>
/// Where the avatars get their assets: the resources manager (a later frame, asset or null), unless a
/// run sets <see cref="Loader"/> in its place, as tests do to decide when each load arrives.
/// </summary>
public sealed partial class AvatarAssets
{
    /// <summary>Loads in place of the resources manager for this run of the world; null uses the manager.</summary>
    public Action<string, Action<Asset?>>? Loader { get; set; }

    public static void Load(string path, Action<Asset?> onLoaded)
    {
        if (Current.Loader is { } loader)
        {
            loader(path, onLoaded);
            return;
        }
        GameMain.Manager<ResourcesManager>()?.LoadAsset(path, onLoaded);
    }

    /// <summary>A new inactive copy of a model or template; null for anything else.</summary>
    public static SceneObject? InstantiateInactive(Asset? asset)
    {
        switch (asset)
        {
            case Model model:
                return model.Instantiate(null, active: false);
            case Template template:
                var copy = template.Instantiate();
                copy.SetActive(false);
                return copy;
            default:
                return null;
        }
    }

    /// <summary>Destroys the object and its subtree at once, so nothing finds it any more.</summary>
    public static void DestroyAtOnce(SceneObject? obj)
    {
        if (obj is not null && !obj.IsDestroyed)
        {
            obj.DestroyNow();
        }
    }
}
