using System.Numerics;
using Velmora.Engine;

/// <summary>
/// One named attachment point of a template: its transform, and its local position and local rotation
/// angles (degrees) as they were when the record was made.
/// </summary>
[Serializable]
public sealed class DummyPoint
{
    public Transform? transform;

    public Vector3 position;

    public Vector3 rotation;

    public DummyPoint()
    {
    }

    /// <summary>A point for <paramref name="transform"/> as it stands now.</summary>
    public DummyPoint(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        this.transform = transform;
        position = transform.LocalPosition;
        rotation = transform.LocalEulerAngles;
    }

    public Transform? GetTransform() => transform;

    public Vector3 GetPosition() => position;

    public Vector3 GetRotation() => rotation;
}
