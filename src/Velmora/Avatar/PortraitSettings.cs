/// <summary>Follow-camera values for one screen orientation, from the scene.</summary>
public sealed class PortraitSettings
{
    /// <summary>Field of view in degrees.</summary>
    public float fov;

    /// <summary>Local z of the arm end.</summary>
    public float z;

    /// <summary>Local height of the pivot.</summary>
    public float pivotY;
}

/// <summary>Landscape values kept with the scene; the rig uses a <see cref="PortraitSettings"/> for landscape too.</summary>
public sealed class LandscapeSettings
{
    public float fov;

    public float z;
}
