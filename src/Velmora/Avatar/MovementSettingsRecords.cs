using Velmora.Engine;

/// <summary>Horizontal speeds and the jump of the avatar mover.</summary>
public sealed class MovementSettings
{
    /// <summary>Horizontal speed change per second while a direction is held.</summary>
    public float Acceleration = 12;

    /// <summary>Horizontal speed change per second after the direction is released.</summary>
    public float Decceleration = 12;

    /// <summary>Speed at full stick, units per second.</summary>
    public float MaxHorizontalSpeed = 4;

    /// <summary>Upward speed at take-off.</summary>
    public float JumpSpeed = 8;

    /// <summary>Extra braking per second of a rising jump once the jump is released.</summary>
    public float JumpAbortSpeed = 8;
}

/// <summary>The pull down on the avatar.</summary>
public sealed class GravitySettings
{
    /// <summary>Downward acceleration in the air, units per second squared.</summary>
    public float Gravity = 20;

    /// <summary>Constant downward speed while grounded.</summary>
    public float GroundedGravity = 5;

    /// <summary>Limit of the falling speed.</summary>
    public float MaxFallSpeed = 40;
}

/// <summary>The ground probe: a sphere just below the avatar's origin.</summary>
public sealed class GroundSettings
{
    /// <summary>The layers that count as ground: "Default", "Border" and "ShieldRay".</summary>
    public int GroundLayers = Layers.GetMask("Default", "Border", "ShieldRay");

    public float SphereCastRadius = 0.35f;

    /// <summary>How far the probe sphere's bottom reaches below the avatar's origin.</summary>
    public float SphereCastDistance = 0.2f;
}

/// <summary>How the avatar turns.</summary>
public sealed class RotationSettings
{
    public ERotationType RotationType = ERotationType.FaceRotationToMovement;

    /// <summary>Turn rate toward the camera's yaw, degrees per second.</summary>
    public float MinRotationSpeed = 400;

    /// <summary>Kept with the settings; the mover does not use it.</summary>
    public float MaxRotationSpeed = 800;
}

public enum ERotationType
{
    /// <summary>Face the horizontal motion.</summary>
    FaceRotationToMovement = 0,

    /// <summary>Turn to the camera's yaw.</summary>
    UseControlRotation = 1,
}
