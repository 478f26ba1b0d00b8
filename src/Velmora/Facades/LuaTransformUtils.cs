using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The scripts' helpers for transforms, cameras, layers, the screen keyboard and UI elements, with
/// vectors as separate floats (outputs come back as extra results), so that no vector object crosses
/// the script boundary. Nulls are taken alike everywhere: a setter given a null transform does
/// nothing, a getter gives zeros (quaternions too), a distance -1 and a test false; members that say
/// "no null check" let the null reach the script as an error. Nothing allocates per call: setters go
/// through one scratch vector and ray casts into one buffer of <see cref="HitBufferSize"/> hits, both
/// per thread (the main thread in practice). Angles are degrees.
/// </summary>
public static partial class LuaTransformUtils
{
    public const int HitBufferSize = 10;

    // Scratch for the setters; it carries nothing from one call to the next.
    [ThreadStatic]
    private static Vector3 _cacheVector;

    public static void SetPosition(Transform? transform, float x, float y, float z)
    {
        if (transform is not null)
        {
            transform.Position = Cache(x, y, z);
        }
    }

    public static void SetLocalPosition(Transform? transform, float x, float y, float z)
    {
        if (transform is not null)
        {
            transform.LocalPosition = Cache(x, y, z);
        }
    }

    public static void GetPosition(Transform? transform, out float x, out float y, out float z) => Split(transform?.Position, out x, out y, out z);

    public static void GetPositionXYZ(Transform? transform, out float x, out float y, out float z) => Split(transform?.Position, out x, out y, out z);

    public static void GetLocalPosition(Transform? transform, out float x, out float y, out float z) => Split(transform?.LocalPosition, out x, out y, out z);

    public static void Move(Transform? transform, float x, float y, float z)
    {
        if (transform is not null)
        {
            transform.Position += Cache(x, y, z);
        }
    }

    public static void MoveWithLocalPosition(Transform? transform, float x, float y, float z)
    {
        if (transform is not null)
        {
            transform.LocalPosition += Cache(x, y, z);
        }
    }

    public static void SetEulerAngle(Transform? transform, float x, float y, float z)
    {
        if (transform is not null)
        {
            transform.Rotation = Rotations.Euler(Cache(x, y, z));
        }
    }

    public static void SetLocalEulerAngle(Transform? transform, float x, float y, float z)
    {
        if (transform is not null)
        {
            transform.LocalRotation = Rotations.Euler(Cache(x, y, z));
        }
    }

    public static void GetEulerAngle(Transform? transform, out float x, out float y, out float z) =>
        Split(transform is null ? null : Rotations.ToEuler(transform.Rotation), out x, out y, out z);

    public static void GetLocalEulerAngle(Transform? transform, out float x, out float y, out float z) =>
        Split(transform is null ? null : Rotations.ToEuler(transform.LocalRotation), out x, out y, out z);

    /// <summary>World Euler angles += (x, y, z).</summary>
    public static void Rotate(Transform? transform, float x, float y, float z)
    {
        if (transform is not null)
        {
            transform.Rotation = Rotations.Euler(Rotations.ToEuler(transform.Rotation) + Cache(x, y, z));
        }
    }

    /// <summary>Turns the object about its own up axis by frame time × speed degrees; no null check.</summary>
    public static void Rotate(Transform transform, float speed) =>
        transform.Rotation *= Rotations.AngleAxis(Time.DeltaTime * speed, Vector3.UnitY);

    public static void SetScale(Transform? transform, float x, float y, float z)
    {
        if (transform is not null)
        {
            transform.LocalScale = Cache(x, y, z);
        }
    }

    /// <summary>World rotation = the quaternion as given, not normalised; no null check.</summary>
    public static void SetRotation(Transform transform, float x, float y, float z, float w) => transform.Rotation = new Quaternion(x, y, z, w);

    public static void GetRotation(Transform? transform, out float x, out float y, out float z, out float w)
    {
        var q = transform?.Rotation ?? default;
        (x, y, z, w) = (q.X, q.Y, q.Z, q.W);
    }

    /// <summary>Turns the object further by the Euler angles, after its current local rotation; no null check.</summary>
    public static void SetLocalRotation(Transform transform, float x, float y, float z) =>
        transform.LocalRotation = Rotations.Euler(Cache(x, y, z)) * transform.LocalRotation;

    public static void SetForward(Transform? transform, float x, float y, float z)
    {
        if (transform is not null)
        {
            transform.Rotation = Rotations.LookRotation(Cache(x, y, z), Vector3.UnitY);
        }
    }

    public static void GetForward(Transform? transform, out float x, out float y, out float z) => Split(transform?.Forward, out x, out y, out z);

    public static void PositionToXYZ(Vector3 vector, out float x, out float y, out float z) => (x, y, z) = (vector.X, vector.Y, vector.Z);

    // Copies from one transform to another; nothing when either is null.

    public static void SetPositionA2B(Transform? transA, Transform? transB)
    {
        if (transA is not null && transB is not null)
        {
            transA.Position = transB.Position;
        }
    }

    public static void SetLocalPositionA2B(Transform? transA, Transform? transB)
    {
        if (transA is not null && transB is not null)
        {
            transA.LocalPosition = transB.LocalPosition;
        }
    }

    public static void SetPositionA2BFix(Transform? transA, Transform? transB, float x, float y, float z)
    {
        if (transA is not null && transB is not null)
        {
            transA.Position = transB.Position + Cache(x, y, z);
        }
    }

    public static void SetEulerAngleA2B(Transform? transA, Transform? transB)
    {
        if (transA is not null && transB is not null)
        {
            transA.Rotation = Rotations.Euler(Rotations.ToEuler(transB.Rotation));
        }
    }

    public static void SetEulerAngleA2BFix(Transform? transA, Transform? transB, float x, float y, float z)
    {
        if (transA is not null && transB is not null)
        {
            transA.Rotation = Rotations.Euler(Rotations.ToEuler(transB.Rotation) + Cache(x, y, z));
        }
    }

    /// <summary>
    /// Sends <paramref name="myselfTf"/>'s object on a homing flight onto <paramref name="targetTf"/> within
    /// <paramref name="lifeTime"/> seconds, adding the launch behaviour when it has none; nothing when either is null.
    /// </summary>
    public static void LaunchObjToTarget(Transform? myselfTf, Transform? targetTf, float lifeTime)
    {
        if (myselfTf is null || targetTf is null)
        {
            return;
        }
        var launch = myselfTf.SceneObject.GetComponent<global::LaunchObjToTarget>()
            ?? myselfTf.SceneObject.AddComponent<global::LaunchObjToTarget>();
        launch.SetTargetTf(targetTf, lifeTime);
    }

    private static Vector3 Cache(float x, float y, float z)
    {
        _cacheVector.X = x;
        _cacheVector.Y = y;
        _cacheVector.Z = z;
        return _cacheVector;
    }

    private static void Split(Vector3? vector, out float x, out float y, out float z)
    {
        var v = vector ?? default;
        (x, y, z) = (v.X, v.Y, v.Z);
    }
}
