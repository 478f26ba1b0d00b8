using System.Numerics;
using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// A thrown flight: the object steps a fixed distance per frame along the straight line to its target,
/// shown off the line by an arc per axis (curves over t from 1 at the start to 0 on arrival, times the
/// offset), and plays the particle systems under it while flying. On arrival it sits on the target,
/// forgets it, and clears and hides its particle systems.
/// </summary>
public sealed class ThrowObjectMove : Component
{
    private Transform? _target;

    public AnimationCurve xCurve = new();

    public AnimationCurve yCurve = new();

    public AnimationCurve zCurve = new();

    /// <summary>How far off the line each axis's curve reaches.</summary>
    public Vector3 offset_Position;

    /// <summary>Step per frame, units, whatever the frame's length.</summary>
    public float speed = 2;

    /// <summary>Whether the sideways side is chosen at random for each flight.</summary>
    public bool randomDirX;

    [LuaHidden]
    public ParticleSystem[]? pss;

    /// <summary>Whether the current flight has been set up.</summary>
    [LuaHidden]
    public bool inited;

    /// <summary>The distance to the target when the flight began.</summary>
    [LuaHidden]
    public float total_dis;

    /// <summary>The side of the sideways offset, 1 or -1.</summary>
    [LuaHidden]
    public int dirX = 1;

    /// <summary>Where the object is on the straight line.</summary>
    [LuaHidden]
    public Vector3 position;

    /// <summary>Where the object is shown: the line plus the arc.</summary>
    [LuaHidden]
    public Vector3 view_position;

    /// <summary>The target; setting one starts a flight to it.</summary>
    public Transform? targetTransform
    {
        get => _target;
        set
        {
            _target = value;
            if (value is not null)
            {
                inited = false;
                moving = true;
            }
        }
    }

    /// <summary>Flying; cleared on arrival.</summary>
    public bool moving { get; set; }

    /// <summary>Shows the object of every particle system again, taking the systems first when not yet taken.</summary>
    public void ResetParticle()
    {
        foreach (var system in Systems())
        {
            if (!IsNullOrDestroyed(system))
            {
                system.SceneObject.SetActive(true);
            }
        }
    }

    protected override void OnFirstRun() => Systems();

    protected override void OnFrame()
    {
        if (IsNullOrDestroyed(_target))
        {
            return;
        }
        var target = _target!.Position;
        if (!inited)
        {
            inited = true;
            dirX = !randomDirX || Random.Shared.Next(0, 1000) <= 500 ? 1 : -1;
            position = Transform.Position;
            total_dis = Vector3.Distance(target, position);
            foreach (var system in Live())
            {
                system.Play();
            }
        }
        var toTarget = target - position;
        float left = toTarget.Length();
        // A flight of no length is already there.
        float t = total_dis > 0 ? Math.Clamp(left / total_dis, 0, 1) : 0;
        if (left <= speed)
        {
            Arrive(target);
            return;
        }
        position += toTarget / left * speed;
        view_position = position + new Vector3(
            xCurve.Evaluate(t) * offset_Position.X * dirX,
            yCurve.Evaluate(t) * offset_Position.Y,
            zCurve.Evaluate(t) * offset_Position.Z);
        Transform.Position = view_position;
    }

    private void Arrive(Vector3 target)
    {
        Transform.Position = target;
        moving = false;
        inited = false;
        _target = null;
        foreach (var system in Live())
        {
            system.Clear();
            system.SceneObject.SetActive(false);
        }
    }

    private IEnumerable<ParticleSystem> Live() => Systems().Where(s => !IsNullOrDestroyed(s));

    private ParticleSystem[] Systems() => pss ??= [.. SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)];
}
