using System.Numerics;
using Velmora;
using Velmora.Engine;

/// <summary>
/// A touch drag turns a camera rig: sideways drags ease the root toward a yaw to that side, vertical
/// drags ease the pivot toward a pitch; each axis's easing starts again when its drag reverses. On
/// release both spring back to their rest rotation over <see cref="mResetTime"/> seconds.
/// </summary>
public sealed class TimeLineCameraMgr : MonoSingleton<TimeLineCameraMgr>
{
    /// <summary>Turned for yaw.</summary>
    public Transform? Root;

    /// <summary>Turned for pitch.</summary>
    public Transform? Pivot;

    public float mMaxHAngle = 60;
    public float mMinPAngle = -30;
    public float mMaxPAngle = 30;

    /// <summary>Whether touches over the UI are left alone.</summary>
    public bool mIsShieldUI;

    public bool mIsOpen = true;
    public bool mIsPress;
    public bool mIsResetPos;

    /// <summary>Drag time per axis (counted at half rate); the spring-back counts in <see cref="mMoveTimeX"/>.</summary>
    public float mMoveTimeX;
    public float mMoveTimeY;

    public Vector3 mLastPos;
    public Vector3 mCurPos;
    public Vector3 mLastDir;

    /// <summary>Rest rotation of root and pivot.</summary>
    public Quaternion mDefultQua = Quaternion.Identity;

    /// <summary>Spring-back time, seconds.</summary>
    public float mResetTime = 3;

    /// <summary>The smallest move in pixels that turns the rig.</summary>
    public float mMinChangeLength = 3;

    public void SetIsOpen(bool on) => mIsOpen = on;

    protected override void OnLateFrame()
    {
        if (!mIsOpen)
        {
            return;
        }
        var world = SceneObject.World;
        float delta = world.Clock.DeltaTime;
        var touches = world.Input.Touches;
        if (touches.Count > 0 && !IsNullOrDestroyed(Root) && !IsNullOrDestroyed(Pivot)
            && (!mIsShieldUI || !world.UI.IsOverUI(touches[0].Position)))
        {
            Drag(touches[0], delta);
        }
        if (mIsResetPos && !mIsPress)
        {
            SpringBack(delta);
        }
    }

    private void Drag(Touch touch, float delta)
    {
        var position = new Vector3(touch.Position, 0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                mIsPress = true;
                mLastPos = position;
                // A new drag eases from the start, not from where a spring-back left the time.
                mMoveTimeX = mMoveTimeY = 0;
                break;
            case TouchPhase.Moved or TouchPhase.Stationary:
                mIsPress = true;
                mCurPos = position - mLastPos;
                if (mCurPos.X * mLastDir.X < 0)
                {
                    mMoveTimeX = 0;
                }
                if (mCurPos.Y * mLastDir.Y < 0)
                {
                    mMoveTimeY = 0;
                }
                if (MathF.Abs(mCurPos.X) >= mMinChangeLength)
                {
                    mMoveTimeX += delta * 0.5f;
                    var yaw = Rotations.Euler(new Vector3(0, mCurPos.X > 0 ? mMaxHAngle : -mMaxHAngle, 0));
                    Root!.LocalRotation = Rotations.Slerp(Root.LocalRotation, yaw, mMoveTimeX * 0.25f);
                    mLastPos.X = position.X;
                    mLastDir.X = mCurPos.X;
                }
                if (MathF.Abs(mCurPos.Y) >= mMinChangeLength)
                {
                    mMoveTimeY += delta * 0.5f;
                    var pitch = Rotations.Euler(new Vector3(mCurPos.Y > 0 ? mMinPAngle : mMaxPAngle, 0, 0));
                    Pivot!.LocalRotation = Rotations.Slerp(Pivot.LocalRotation, pitch, mMoveTimeY * 0.5f);
                    mLastPos.Y = position.Y;
                    mLastDir.Y = mCurPos.Y;
                }
                break;
            default:
                mMoveTimeX = mMoveTimeY = 0;
                mIsPress = false;
                mIsResetPos = true;
                break;
        }
    }

    private void SpringBack(float delta)
    {
        mMoveTimeX += delta;
        if (mMoveTimeX <= mResetTime)
        {
            float factor = mMoveTimeX / mResetTime;
            Turn(Root, factor);
            Turn(Pivot, factor);
            return;
        }
        Turn(Root, 1);
        Turn(Pivot, 1);
        mIsResetPos = false;
    }

    private void Turn(Transform? part, float factor)
    {
        if (!IsNullOrDestroyed(part))
        {
            part!.LocalRotation = Rotations.Slerp(part.LocalRotation, mDefultQua, factor);
        }
    }
}
