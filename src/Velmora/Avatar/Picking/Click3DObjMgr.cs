using System.Numerics;
using Velmora;
using Velmora.Engine;

/// <summary>
/// Turns touches on the 3D scene into two script events: a finger going down on a pickable object
/// picks it and raises <see cref="LuaEventID.OnTouchObjectStart"/>; that finger dragging away or
/// lifting raises <see cref="LuaEventID.OnTouchObjectPause"/>. Up to three touches are followed, in
/// slots; further ones wait until a slot frees. A touch that goes down over the UI picks nothing.
/// </summary>
public sealed partial class Click3DObjMgr : MonoSingleton<Click3DObjMgr>
{
    /// <summary>Tag of the root of a pickable model.</summary>
    public const string DIY_MODEL_TAG = "EventClick";

    private const int SlotCount = 3;
    private const float TapTolerance = 20f;

    /// <summary>The last picked object, kept until the next pick.</summary>
    public SceneObject? mClickObject;

    /// <summary>Layers the pick ray passes through: 10 and 11.</summary>
    public int mShieldRayLayer = (1 << 10) | (1 << 11);

    /// <summary>Reach of the pick ray.</summary>
    public float mMaxDis = 50f;

    /// <summary>One followed touch.</summary>
    public sealed class Finger
    {
        /// <summary>Finger id of the touch, -1 while the slot is free.</summary>
        public int id = -1;

        public Touch touch;

        /// <summary>Where the touch began, in screen pixels.</summary>
        public Vector2 startPos;

        /// <summary>Still a tap: not moved more than 20 pixels from <see cref="startPos"/> (true while free).</summary>
        public bool isClick = true;

        internal bool Free => id == -1;

        internal void Release()
        {
            id = -1;
            startPos = Vector2.Zero;
            isClick = true;
        }
    }

    public SceneObject? GetClickObj() => mClickObject;

    /// <summary>After every frame step: follow the touches in the slots, then pick or raise by each one's phase.</summary>
    protected override void OnLateFrame() => UpdateClickObject();

    private void UpdateClickObject()
    {
        var world = SceneObject.World;
        var slots = SlotsOf(world);
        var touches = world.Input.Touches;
        if (touches.Count == 0)
        {
            foreach (var slot in slots)
            {
                slot.Release();
            }
            return;
        }
        if (Camera.MainOf(world) is not { } camera)
        {
            return;
        }
        foreach (var slot in slots)
        {
            if (!slot.Free && !Contains(touches, slot.id))
            {
                slot.Release();
            }
        }
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var slot = SlotFor(slots, touch.FingerId) ?? FirstFree(slots);
            if (slot is not null)
            {
                slot.id = touch.FingerId;
                slot.touch = touch;
            }
        }
        var hub = EventManager.Of(world);
        foreach (var slot in slots)
        {
            if (!slot.Free)
            {
                Step(slot, camera, hub);
            }
        }
    }

    private void Step(Finger slot, Camera camera, EventManager hub)
    {
        var touch = slot.touch;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                slot.startPos = touch.Position;
                if (Pick(camera, touch.Position) is { } picked)
                {
                    mClickObject = picked;
                    hub.Raise(LuaEventID.OnTouchObjectStart);
                }
                break;
            case TouchPhase.Moved:
                if (slot.isClick && Vector2.Distance(touch.Position, slot.startPos) <= TapTolerance)
                {
                    break;
                }
                slot.isClick = false;
                hub.Raise(LuaEventID.OnTouchObjectPause);
                break;
            case TouchPhase.Ended:
                hub.Raise(LuaEventID.OnTouchObjectPause);
                break;
        }
    }

    /// <summary>
    /// The object under a screen point: the nearest collider on the main camera's ray within reach,
    /// off the shielded layers, walked up to its first ancestor tagged as a model root, else to its
    /// hierarchy's root. Nothing over the UI.
    /// </summary>
    private SceneObject? Pick(Camera camera, Vector2 screen)
    {
        var world = SceneObject.World;
        if (world.UI.IsOverUI(screen))
        {
            return null;
        }
        var ray = camera.ScreenPointToRay(screen);
        if (!world.Physics.Raycast(ray.Origin, ray.Direction, out var hit, mMaxDis, ~mShieldRayLayer))
        {
            return null;
        }
        for (var t = hit.Transform; t is not null; t = t.Parent)
        {
            if (t.CompareTag(DIY_MODEL_TAG))
            {
                return t.SceneObject;
            }
        }
        return hit.Transform.Root.SceneObject;
    }

    private static bool Contains(IReadOnlyList<Touch> touches, int fingerId)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i].FingerId == fingerId)
            {
                return true;
            }
        }
        return false;
    }

    private static Finger? SlotFor(List<Finger> slots, int fingerId)
    {
        foreach (var slot in slots)
        {
            if (slot.id == fingerId)
            {
                return slot;
            }
        }
        return null;
    }

    private static Finger? FirstFree(List<Finger> slots)
    {
        foreach (var slot in slots)
        {
            if (slot.Free)
            {
                return slot;
            }
        }
        return null;
    }

    /// <summary>The run's slots, three free ones made on first use.</summary>
    private static List<Finger> SlotsOf(World world)
    {
        var slots = world.RunState.Get<FingerSlots>();
        while (slots.Count < SlotCount)
        {
            slots.Add(new Finger());
        }
        return slots;
    }

    /// <summary>The slots of one run of the world.</summary>
    private sealed class FingerSlots : List<Finger>;
}
