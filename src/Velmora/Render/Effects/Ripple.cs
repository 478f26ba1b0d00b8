using Velmora.Engine;

/// <summary>Widens its renderer's ripple ("_Distance") by <see cref="dampen"/> a frame until it reaches <see cref="maxDistance"/>.</summary>
public sealed class Ripple : Component
{
    public const string DistanceProperty = "_Distance";

    public float maxDistance = 3f;
    public float dampen = 0.15f;
    public Material? material;

    /// <summary>Starts the ripple again from the centre; the amplitude is not used.</summary>
    public void SetWaveAmplitude(float amplitude) => material?.SetFloat(DistanceProperty, 0);

    protected override void OnCreated() => material = SceneObject.GetComponent<MaterialRenderer>()?.Material;

    protected override void OnFrame()
    {
        if (material is null)
        {
            return;
        }
        float d = material.GetFloat(DistanceProperty);
        if (d < maxDistance)
        {
            material.SetFloat(DistanceProperty, d + dampen);
        }
    }
}
