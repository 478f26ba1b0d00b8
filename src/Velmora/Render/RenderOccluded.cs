using Velmora.Engine;

namespace Velmora;

/// <summary>Placed on a character: a flag for its occluded silhouette, and a switch of its materials' "Occluded" pass.</summary>
public sealed class RenderOccluded : Component
{
    public bool enableOccluded;

    /// <summary>Switches the "Occluded" pass of every renderer's own materials under this object, inactive ones included.</summary>
    public void SetOccluded(bool enable)
    {
        foreach (var renderer in SceneObject.GetComponentsInChildren<MaterialRenderer>(includeInactive: true))
        {
            foreach (var material in renderer.Materials)
            {
                material?.SetShaderPassEnabled(ShaderPasses.Occluded, enable);
            }
        }
    }
}
