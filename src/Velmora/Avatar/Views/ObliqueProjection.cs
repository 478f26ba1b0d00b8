using Velmora.Engine;

/// <summary>
/// Gives the camera on its object an oblique orthographic projection while enabled: depth shears the
/// picture by <see cref="zScale"/> along the direction of <see cref="angle"/>, so the scene's depth shows
/// as a slant. Disabled, the camera draws again by its own settings.
/// </summary>
public sealed class ObliqueProjection : Component
{
    /// <summary>Direction of the slant, degrees.</summary>
    public float angle = 45;

    public float zScale = 0.5f;

    /// <summary>The depth that the slant leaves in place.</summary>
    public float zOffset;

    private Camera? _camera;
    private bool _applied;
    private bool _wasOrthographic;

    /// <summary>Makes the camera orthographic with the slanted projection.</summary>
    public void Apply()
    {
        if (IsNullOrDestroyed(_camera ??= SceneObject.GetComponent<Camera>()))
        {
            return;
        }
        var camera = _camera!;
        if (!_applied)
        {
            _wasOrthographic = camera.Orthographic;
            _applied = true;
        }
        camera.Orthographic = true;
        float s = camera.OrthographicSize;
        float a = camera.Aspect;
        float radians = -angle * MathF.PI / 180f;
        var m = Projections.Ortho(-s * a, s * a, -s, s, camera.NearClip, camera.FarClip);
        float xFromZ = zScale / s * MathF.Sin(radians);
        float yFromZ = -(zScale / s * MathF.Cos(radians));
        m = Projections.With(m, 0, 2, xFromZ);
        m = Projections.With(m, 1, 2, yFromZ);
        m = Projections.With(m, 0, 3, -zOffset * xFromZ);
        m = Projections.With(m, 1, 3, -zOffset * yFromZ);
        camera.ProjectionMatrix = m;
    }

    protected override void OnEnable() => Apply();

    // Back to the projection and kind the camera had before.
    protected override void OnDisable()
    {
        if (!_applied || IsNullOrDestroyed(_camera))
        {
            return;
        }
        _camera!.ResetProjectionMatrix();
        _camera.Orthographic = _wasOrthographic;
        _applied = false;
    }
}
