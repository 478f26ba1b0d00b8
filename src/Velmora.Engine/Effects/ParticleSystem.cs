using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Emits and moves particles on the CPU, once per frame by the scaled frame time. While playing it
/// emits <see cref="EmissionRate"/> particles a second and its <see cref="Bursts"/>, in cycles of
/// <see cref="Duration"/> seconds, again and again when <see cref="Loop"/> is set. Particles leave the
/// system's origin in directions within <see cref="ConeAngle"/> of its up axis at
/// <see cref="StartSpeed"/>, fall by <see cref="GravityModifier"/> times gravity and go when their
/// lifetime is over. The renderer draws each as a quad facing the camera (<see cref="FillQuads"/>),
/// its colour plus <see cref="EmissionColor"/>. The particle buffer is made once for
/// <see cref="MaxParticles"/>, so a steady frame allocates nothing.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Downward pull at a gravity modifier of 1, in world units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    private Particle[] _particles = [];
    private Random _random = new();
    private float _cycleTime;
    private float _emitCarry;
    private bool _emitting;

    public bool Loop { get; set; } = true;

    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; set; } = 5f;

    /// <summary>Starts playing before the first frame.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public float StartLifetime { get; set; } = 5f;

    public float StartSpeed { get; set; } = 5f;

    public float StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    public float GravityModifier { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;

    /// <summary>Live particles at most; emission waits while the system is full.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Particles emitted per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    public List<ParticleBurst> Bursts { get; set; } = [];

    /// <summary>Half-angle in degrees of the cone about the object's up axis that particles leave in (0: straight up).</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Added to every particle's colour when drawn, for glow.</summary>
    public Color EmissionColor { get; set; } = Color.Clear;

    /// <summary>How the quads face the camera.</summary>
    public ParticleRenderMode RenderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Largest quad edge drawn, in world units.</summary>
    public float MaxParticleSize { get; set; } = float.PositiveInfinity;

    /// <summary>Set by scene data for shaders of its own; the quads draw with <see cref="Texture"/> and the particle colours.</summary>
    public Material? Material { get; set; }

    /// <summary>Drawn on every quad; white when unset.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Non-zero: the random directions repeat from run to run with this seed.</summary>
    public int RandomSeed
    {
        get;
        set
        {
            field = value;
            _random = value == 0 ? new Random() : new Random(value);
        }
    }

    /// <summary>From <see cref="Play"/> until <see cref="Stop"/>, or until a cycle that does not loop has ended and its last particle gone.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Whether new particles come: playing, and not past the end of a cycle that does not loop.</summary>
    public bool IsEmitting => IsPlaying && _emitting;

    public int ParticleCount { get; private set; }

    /// <summary>Whether a camera drew the system's particles in the last frame drawn.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Starts emitting from the start of a cycle; nothing when already playing.</summary>
    public void Play()
    {
        if (IsPlaying)
        {
            return;
        }
        IsPlaying = true;
        _emitting = true;
        _cycleTime = 0;
        _emitCarry = 0;
    }

    /// <summary>Stops emitting; the live particles go on until their lifetimes are over.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Removes every live particle at once; playing goes on.</summary>
    public void Clear() => ParticleCount = 0;

    /// <summary>Emits that many particles now, playing or not, as far as there is room.</summary>
    public void Emit(int count)
    {
        EnsureBuffer();
        var placement = Placement();
        for (int i = 0; i < count && ParticleCount < _particles.Length; i++)
        {
            _particles[ParticleCount++] = NewParticle(placement);
        }
    }

    /// <summary>Copies the live particles into <paramref name="into"/>, as many as fit; returns how many.</summary>
    public int GetParticles(Particle[] into)
    {
        ArgumentNullException.ThrowIfNull(into);
        int count = Math.Min(into.Length, ParticleCount);
        Array.Copy(_particles, into, count);
        return count;
    }

    /// <summary>Makes the first <paramref name="count"/> particles of <paramref name="from"/> the live ones (at most <see cref="MaxParticles"/>).</summary>
    public void SetParticles(Particle[] from, int count)
    {
        ArgumentNullException.ThrowIfNull(from);
        EnsureBuffer();
        count = Math.Clamp(count, 0, Math.Min(from.Length, _particles.Length));
        Array.Copy(from, _particles, count);
        ParticleCount = count;
    }

    /// <summary>Moves the system on by <paramref name="delta"/> seconds: every particle's movement and age, then emission.</summary>
    public void Simulate(float delta)
    {
        if (delta <= 0)
        {
            return;
        }
        // The particles already there age first: a new one starts the next step with its full lifetime.
        Age(delta);
        if (IsEmitting)
        {
            EmitFor(delta);
        }
        if (IsPlaying && !_emitting && ParticleCount == 0)
        {
            IsPlaying = false;
        }
    }

    /// <summary>
    /// Writes a quad facing along <paramref name="right"/> and <paramref name="up"/> (the camera's axes)
    /// for every live particle into <paramref name="quads"/>, grown when too short; returns how many.
    /// </summary>
    public int FillQuads(Vector3 right, Vector3 up, ref ParticleQuad[] quads)
    {
        if (quads.Length < ParticleCount)
        {
            Array.Resize(ref quads, Math.Max(ParticleCount, quads.Length * 2));
        }
        bool local = SimulationSpace == ParticleSimulationSpace.Local;
        var toWorld = local ? Transform.LocalToWorld : Matrix4x4.Identity;
        // A local system's particles grow and shrink with its object, as its positions do.
        float scale = local ? new Vector3(toWorld.M11, toWorld.M12, toWorld.M13).Length() : 1;
        for (int i = 0; i < ParticleCount; i++)
        {
            ref readonly var p = ref _particles[i];
            var centre = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            var size = p.Size3D == Vector3.Zero ? new Vector2(p.Size) : new Vector2(p.Size3D.X, p.Size3D.Y);
            size = Vector2.Min(size * scale, new Vector2(MaxParticleSize)) / 2;
            var r = right * size.X;
            // A vertical billboard stands upright, turned only about the world's up axis.
            var u = (RenderMode == ParticleRenderMode.VerticalBillboard ? Vector3.UnitY : up) * size.Y;
            ref var quad = ref quads[i];
            quad.P0 = centre - r - u;
            quad.P1 = centre + r - u;
            quad.P2 = centre + r + u;
            quad.P3 = centre - r + u;
            var c = p.Color;
            quad.Color = new Color(c.R + EmissionColor.R, c.G + EmissionColor.G, c.B + EmissionColor.B, c.A);
        }
        return ParticleCount;
    }

    protected internal override void OnEnable() => SceneObject.World.Tracked.ParticleSystems.Join(this);

    protected internal override void OnDisable() => SceneObject.World.Tracked.ParticleSystems.Leave(this);

    protected internal override void OnFirstRun()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnFrame() => Simulate(SceneObject.World.Clock.DeltaTime);

    private void EmitFor(float delta)
    {
        _emitCarry += EmissionRate * delta;
        int count = (int)_emitCarry;
        _emitCarry -= count;
        // Bursts in the part of the cycle the step covers, and in the cycles it runs into.
        float from = _cycleTime;
        float to = from + delta;
        while (true)
        {
            count += BurstsIn(from, MathF.Min(to, Duration));
            if (to < Duration || Duration <= 0)
            {
                _cycleTime = to;
                break;
            }
            if (!Loop)
            {
                _emitting = false;
                _cycleTime = Duration;
                break;
            }
            to -= Duration;
            from = 0;
        }
        Emit(count);
    }

    // Bursts due from (inclusive) to (exclusive) seconds into the cycle.
    private int BurstsIn(float from, float to)
    {
        int count = 0;
        for (int i = 0; i < Bursts.Count; i++)
        {
            if (Bursts[i].Time >= from && Bursts[i].Time < to)
            {
                count += Bursts[i].Count;
            }
        }
        return count;
    }

    private void Age(float delta)
    {
        var pull = Gravity * (GravityModifier * delta);
        if (SimulationSpace == ParticleSimulationSpace.Local && pull != Vector3.Zero)
        {
            // Gravity pulls down in the world, whatever way the system's object is turned.
            pull = Vector3.Transform(pull, Quaternion.Inverse(Transform.Rotation));
        }
        for (int i = 0; i < ParticleCount;)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= delta;
            if (p.RemainingLifetime <= 0)
            {
                // The last one takes its place: order among particles carries no meaning.
                _particles[i] = _particles[--ParticleCount];
                continue;
            }
            p.Velocity += pull;
            p.Position += p.Velocity * delta;
            i++;
        }
    }

    private (Vector3 Origin, Quaternion Rotation) Placement() => SimulationSpace == ParticleSimulationSpace.World
        ? (Transform.Position, Transform.Rotation)
        : (Vector3.Zero, Quaternion.Identity);

    private Particle NewParticle((Vector3 Origin, Quaternion Rotation) placement)
    {
        // Even over the cone's cap: the cosine of the angle from the axis is uniform.
        float cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f);
        float cos = 1 - _random.NextSingle() * (1 - cosMax);
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float turn = _random.NextSingle() * 2 * MathF.PI;
        var direction = Vector3.Transform(new Vector3(sin * MathF.Cos(turn), cos, sin * MathF.Sin(turn)), placement.Rotation);
        return new Particle
        {
            Position = placement.Origin,
            Velocity = direction * StartSpeed,
            StartLifetime = StartLifetime,
            RemainingLifetime = StartLifetime,
            Size = StartSize,
            Color = StartColor,
        };
    }

    private void EnsureBuffer()
    {
        int size = Math.Max(0, MaxParticles);
        if (_particles.Length != size)
        {
            Array.Resize(ref _particles, size);
            ParticleCount = Math.Min(ParticleCount, size);
        }
    }
}
