using System.Numerics;
using Framework.UI;
using Velmora;
using Velmora.Engine;

/// <summary>
/// Keeps a UI element over a 3D target: each frame the target's screen point (raised by
/// <see cref="mOffsetHeight"/> world units) is turned into the UI root canvas's space, and the element
/// moves there when that is more than half a canvas unit from where it was last put.
/// </summary>
public class FollowTargetMove : Component
{
    /// <summary>Moves of this many canvas units or fewer are left out, so a still target does not jitter.</summary>
    public const float MoveThreshold = 0.5f;

    /// <summary>The transform followed; null follows nothing.</summary>
    public Transform? mTargetTf;

    /// <summary>World units above the target.</summary>
    public float mOffsetHeight = 0.001f;

    /// <summary>The last canvas position applied.</summary>
    public Vector3 mLastPos;

    private MainCameraCache _mainCamera;

    /// <summary>Follows <paramref name="target"/> from now on, placing the element at once; null stops the following.</summary>
    public void SetTargetTransform(Transform? target, float offsetHeight)
    {
        if (target is null)
        {
            mTargetTf = null;
            return;
        }
        mLastPos = Vector3.Zero;
        mTargetTf = target;
        mOffsetHeight = offsetHeight;
        Follow();
    }

    protected override void OnLateFrame()
    {
        if (mTargetTf is not null)
        {
            Follow();
        }
    }

    private void Follow()
    {
        var camera = _mainCamera.Get(SceneObject.World);
        var canvas = FUI.Instance?.UICanvasRectTransform;
        if (IsNullOrDestroyed(mTargetTf) || camera is null || canvas is null)
        {
            return;
        }
        var screen = camera.WorldToScreenPoint(mTargetTf!.Position + new Vector3(0, mOffsetHeight, 0));
        // The root canvas lies flat in its camera's screen pixels, so no camera enters the conversion.
        if (!canvas.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), out var local))
        {
            return;
        }
        if (Vector2.Distance(local, new Vector2(mLastPos.X, mLastPos.Y)) <= MoveThreshold)
        {
            return;
        }
        mLastPos = new Vector3(local, 0);
        if (SceneObject.GetComponent<RectTransform>() is { } rect)
        {
            rect.LocalPosition = mLastPos;
        }
        else
        {
            Transform.LocalPosition = mLastPos;
        }
    }
}
