using Framework.UI;
using Velmora.Engine;

namespace Velmora;

public sealed partial class GlobalRenderUtils
{
    /// <summary>Sets the occluded-pass flag in the main camera object's own volume profile.</summary>
    public static void SetGlobalOccluded(bool enable)
    {
        var camera = World.Current?.Find(UIRoot.MainCameraName);
        var volume = camera?.GetComponent<Volume>();
        if (volume is not null && volume.profile.TryGet(out OccludedVolume occluded))
        {
            occluded.enableOccludedPass.value = enable;
        }
    }
}
