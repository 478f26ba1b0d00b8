using Velmora.Engine;
using Velmora.Lua;

namespace Framework.UI;

/// <summary>
/// Turns a model (the avatar preview) about the world's vertical axis while the pointer that went
/// down on it stays down and moves sideways. A press counts when the ray from the UI camera through
/// the pointer first hits the collider of the object named <see cref="objName"/>.
/// </summary>
public sealed class UIRotateUserModule : UIBehaviour
{
    public Camera? uiCamera;

    public SceneObject? targetObj;

    public bool canDrag;

    public float speed = 2.5f;

    [LuaHidden]
    public string objName = "";

    [LuaHidden]
    public float offsetX;

    private bool _wasDown;

    protected override void OnFirstRun() => uiCamera = SceneObject.World.Find("UICamera")?.GetComponent<Camera>();

    protected override void OnFrame()
    {
        var world = SceneObject.World;
        bool down = PrimaryPointer(world.UI.Input, out var position);
        bool pressed = down && !_wasDown;
        bool released = !down && _wasDown;
        _wasDown = down;
        if (pressed && uiCamera is not null && !uiCamera.IsDestroyed)
        {
            var ray = uiCamera.ScreenPointToRay(position);
            canDrag = world.Physics.Raycast(ray.Origin, ray.Direction, out var hit) && hit.Collider.SceneObject.Name == objName;
        }
        if (released)
        {
            canDrag = false;
        }
        else if (canDrag && targetObj is not null && !targetObj.IsDestroyed && down)
        {
            offsetX = world.Input.GetAxis(InputState.MouseXAxis);
            var turn = targetObj.Transform;
            turn.Rotation = Rotations.AngleAxis(-speed * offsetX, Directions.Up) * turn.Rotation;
        }
    }

    /// <summary>The mouse's left button, or else the first touch.</summary>
    private static bool PrimaryPointer(UIInput input, out System.Numerics.Vector2 position)
    {
        if (input.HasMouse && input.MouseDown)
        {
            position = input.MousePosition;
            return true;
        }
        foreach (var touch in input.Touches.Values)
        {
            position = touch;
            return true;
        }
        position = default;
        return false;
    }
}
