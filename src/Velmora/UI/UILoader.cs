using Velmora.Engine;

namespace Framework.UI;

/// <summary>Synchronous loader of the UI templates the lists instantiate.</summary>
public sealed class UILoader
{
    /// <summary>Name of the last template asked for.</summary>
    public string? _assetName;

    /// <summary>
    /// Loads the template <paramref name="assetName"/> of the UI template folder and, when a callback is
    /// given, hands it the template (not an instance) before returning, or null when there is none.
    /// <paramref name="abName"/> is only checked for emptiness.
    /// </summary>
    public void LoadAsset(string? abName, string? assetName, Action<Template?>? callback)
    {
        if (string.IsNullOrEmpty(abName))
        {
            Log.Error("LoadAsset, abName is nil");
            return;
        }
        if (string.IsNullOrEmpty(assetName))
        {
            Log.Error("LoadAsset, assetName is nil");
            return;
        }
        _assetName = assetName;
        var template = PackagedAssets.Load<Template>(UISettings.TemplateFolder + assetName);
        callback?.Invoke(template);
    }

    public void UnLoadAsset()
    {
    }
}
