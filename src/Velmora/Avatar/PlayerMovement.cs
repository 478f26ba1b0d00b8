using System.Numerics;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// Moves one avatar over its character controller. The local player moves from stick input turned by
/// the camera rig's yaw, with acceleration, braking, jumps, gravity and a ground probe; a remote avatar
/// moves by the velocity the scripts give it. Nothing happens on its own: the scripts call
/// <see cref="OnUpdate"/> once per frame for every avatar that carries one.
/// </summary>
public sealed class PlayerMovement : Component
{
    public MovementSettings MovementSettings = new();
    public GravitySettings GravitySettings = new();
    public RotationSettings RotationSettings = new();
    public GroundSettings GroundSettings = new();

    /// <summary>The controller on the same object, added when missing.</summary>
    public CharacterController characterController = null!;

    [LuaHidden] public float targetHorizontalSpeed;
    [LuaHidden] public float horizontalSpeed;
    [LuaHidden] public float verticalSpeed;

    /// <summary>World direction from the last stick input (length at most 1).</summary>
    [LuaHidden] public Vector3 moveDirection;

    /// <summary>The direction held before the stick was released.</summary>
    [LuaHidden] public Vector3 lastMoveDirection;

    [LuaHidden] public bool startMove;

    /// <summary>The jump is held (local player) or a remote jump was detected.</summary>
    [LuaHidden] public bool startJump;

    /// <summary>Walked off an edge in the last step.</summary>
    [LuaHidden] public bool isFallOffLedge;

    [LuaHidden] public Vector3 horizontalVelocity;
    [LuaHidden] public Vector3 verticalVelocity;
    [LuaHidden] public PlayerCamera? cameraController;
    [LuaHidden] public Vector3 remoteMoveVelocity;

    /// <summary>Velocity used in the last step.</summary>
    [LuaHidden] public Vector3 controlMovement;

    /// <summary>Centre of the last ground probe.</summary>
    [LuaHidden] public Vector3 groundSpherePos;

    /// <summary>Set by the scripts: true for the player's own avatar.</summary>
    public bool IsLocalPlayer;

    /// <summary>Horizontal part of the last velocity.</summary>
    [LuaHidden] public Vector3 cacheMovement;

    private bool _isGrounded;
    private bool _isFallOff;

    /// <summary>Left the ground without jumping, until grounded again.</summary>
    public bool IsFallOff => _isFallOff;

    /// <summary>The ground probe hit in the last step.</summary>
    public bool IsGrounded => _isGrounded;

    public Vector3 Velocity => controlMovement;

    public float MaxHorizontalSpeed => MovementSettings.MaxHorizontalSpeed;

    public float JumpSpeed => MovementSettings.JumpSpeed;

    protected override void OnCreated()
    {
        characterController = SceneObject.GetComponent<CharacterController>() ?? SceneObject.AddComponent<CharacterController>();
        characterController.Move(Vector3.Zero);
    }

    /// <summary>One step of the avatar: speeds, the move, the facing and the ground check.</summary>
    public void OnUpdate()
    {
        if (IsNullOrDestroyed(characterController))
        {
            return;
        }
        float dt = SceneObject.World.Clock.DeltaTime;
        if (IsLocalPlayer)
        {
            StepLocal(dt);
        }
        else
        {
            StepRemote(dt);
        }
        characterController.Move(controlMovement * dt);
        Face(dt);
        CheckGround();
    }

    private void StepLocal(float dt)
    {
        if (moveDirection.Length() > 1)
        {
            moveDirection = Vector3.Normalize(moveDirection);
        }
        targetHorizontalSpeed = moveDirection.Length() * MovementSettings.MaxHorizontalSpeed;
        float rate = startMove ? MovementSettings.Acceleration : MovementSettings.Decceleration;
        horizontalSpeed = Damping.MoveTowards(horizontalSpeed, targetHorizontalSpeed, rate * dt);

        float maxFall = -GravitySettings.MaxFallSpeed;
        if (_isGrounded)
        {
            verticalSpeed = -GravitySettings.GroundedGravity;
            if (startJump)
            {
                _isGrounded = false;
                verticalSpeed = MovementSettings.JumpSpeed;
            }
        }
        else
        {
            if (!startJump && verticalSpeed > 0)
            {
                verticalSpeed = Damping.MoveTowards(verticalSpeed, maxFall, MovementSettings.JumpAbortSpeed * dt);
            }
            else if (isFallOffLedge)
            {
                verticalSpeed = 0;
            }
            verticalSpeed = Damping.MoveTowards(verticalSpeed, maxFall, GravitySettings.Gravity * dt);
        }

        // Released: slide on along the last direction while slowing down.
        var direction = startMove ? moveDirection : lastMoveDirection;
        if (direction.Length() > 1)
        {
            direction = Vector3.Normalize(direction);
        }
        controlMovement = direction * horizontalSpeed + Directions.Up * verticalSpeed;
    }

    private void StepRemote(float dt)
    {
        float vertical = remoteMoveVelocity.Y;
        if (_isGrounded)
        {
            if (vertical > 0.01f)
            {
                vertical = MathF.Min(vertical + 1, MovementSettings.JumpSpeed);
                startJump = true;
            }
            else
            {
                vertical = -GravitySettings.GroundedGravity;
            }
        }
        else
        {
            startJump = false;
            vertical = Damping.MoveTowards(vertical, -GravitySettings.MaxFallSpeed, GravitySettings.Gravity * dt);
        }
        remoteMoveVelocity.Y = vertical;
        controlMovement = remoteMoveVelocity;
    }

    private void Face(float dt)
    {
        cacheMovement = new Vector3(controlMovement.X, 0, controlMovement.Z);
        if (RotationSettings.RotationType == ERotationType.FaceRotationToMovement)
        {
            if (cacheMovement != Vector3.Zero)
            {
                Transform.Rotation = Rotations.LookRotation(cacheMovement, Directions.Up);
            }
            return;
        }
        if (IsNullOrDestroyed(cameraController))
        {
            return;
        }
        var target = Rotations.AngleAxis(cameraController!.controlRotation.Y, Directions.Up);
        // Compared by angle: quaternion components keep float residue, and q and -q are one rotation.
        var turned = Rotations.RotateTowards(Transform.Rotation, target, RotationSettings.MinRotationSpeed * dt);
        Transform.Rotation = turned;
        if (Rotations.Angle(turned, target) == 0)
        {
            RotationSettings.RotationType = ERotationType.FaceRotationToMovement;
        }
    }

    private void CheckGround()
    {
        isFallOffLedge = false;
        var settings = GroundSettings;
        groundSpherePos = Transform.Position + new Vector3(0, settings.SphereCastRadius - settings.SphereCastDistance, 0);
        bool grounded = SceneObject.World.Physics.CheckSphere(groundSpherePos, settings.SphereCastRadius, settings.GroundLayers, QueryTriggers.Ignore, characterController);
        if (!grounded && _isGrounded && !startJump)
        {
            isFallOffLedge = true;
            _isFallOff = true;
        }
        if (grounded)
        {
            _isFallOff = false;
        }
        _isGrounded = grounded;
    }

    /// <summary>Stick input (right, forward), turned by the camera rig's yaw; ignored without a rig.</summary>
    public void SetMovementForward(float inputX, float inputY)
    {
        if (IsNullOrDestroyed(cameraController))
        {
            return;
        }
        var yaw = Rotations.AngleAxis(cameraController!.controlRotation.Y, Directions.Up);
        var direction = Vector3.Transform(Directions.Forward, yaw) * inputY + Vector3.Transform(Directions.Right, yaw) * inputX;
        if (direction.Length() > 1)
        {
            direction = Vector3.Normalize(direction);
        }
        if (direction == Vector3.Zero && startMove)
        {
            lastMoveDirection = moveDirection;
        }
        moveDirection = direction;
        startMove = direction.Length() > 0;
        RotationSettings.RotationType = ERotationType.FaceRotationToMovement;
    }

    /// <summary>True while the jump button is held.</summary>
    public void Jump(bool isJump) => startJump = isJump;

    /// <summary>Releases the stick; the avatar slides to a stop along the direction just held.</summary>
    public void StopMove()
    {
        if (startMove)
        {
            lastMoveDirection = moveDirection;
        }
        startMove = false;
        moveDirection = Vector3.Zero;
        remoteMoveVelocity = _isGrounded
            ? new Vector3(0, -GravitySettings.GroundedGravity, 0)
            : new Vector3(0, -GravitySettings.MaxFallSpeed, 0);
    }

    public void SetMovementVelocity(Vector3 velocity) => remoteMoveVelocity = velocity;

    public void SetCameraController(PlayerCamera camera) => cameraController = camera;

    /// <summary>Turns the avatar to the camera's yaw over the next steps.</summary>
    public void ApplyCameraControlRotation() => RotationSettings.RotationType = ERotationType.UseControlRotation;

    public void SetGroundSettings(float radius) => GroundSettings.SphereCastRadius = radius;

    public void GetVelocityForLua(out float x, out float y, out float z) => (x, y, z) = (controlMovement.X, controlMovement.Y, controlMovement.Z);

    public Vector3 GetMoveDirection() => moveDirection;

    public Vector3 HorizontalVelocity() => horizontalVelocity = new Vector3(controlMovement.X, 0, controlMovement.Z);

    public Vector3 VerticalVelocity() => verticalVelocity = new Vector3(0, controlMovement.Y, 0);

    /// <summary>Horizontal speed over the speed at full stick: 0 at rest, 1 at full speed.</summary>
    public float CurrentHorizontalSpeedRatio() => new Vector3(controlMovement.X, 0, controlMovement.Z).Length() / MovementSettings.MaxHorizontalSpeed;
}
