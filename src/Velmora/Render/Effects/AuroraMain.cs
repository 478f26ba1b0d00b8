using System.Numerics;
using Velmora.Engine;

namespace ProceduralAurora;

/// <summary>
/// An aurora ribbon of particles that never emit by themselves: every physics step places each along
/// the ribbon's length by Perlin noise over time, coloured by <see cref="auroraColorMain"/>.
/// </summary>
public sealed class AuroraMain : Component
{
    public int auroraSeed;
    public int auroraParticlesCount = 100;
    public float auroraAnimationFrequency = 0.1f;
    public float auroraRotation;
    public float auroraCurvature = 1f;
    /// <summary>Width, height and length of the ribbon.</summary>
    public Vector3 auroraSizes = new(10, 5, 50);
    public float auroraParticleThickness = 1f;
    public bool auroraVolumetric;
    public bool auroraCircular;
    /// <summary>Range of the random turn between neighbours of a volumetric or circular ribbon, in degrees.</summary>
    public Vector2 auroraVolumetricRange;
    public Gradient auroraColorMain = new();
    public Material? auroraMaterialMain;

    internal ParticleSystem? pSystem;
    internal Particle[] p_Particles = [];

    /// <summary>Makes the ribbon's particle system under a child "m_Particle" and its particles.</summary>
    public void Initialize()
    {
        var random = SceneObject.World.Random;
        random.InitState(auroraSeed);
        var child = new SceneObject(SceneObject.World, "m_Particle");
        child.Transform.SetParent(Transform, false);
        pSystem = child.AddComponent<ParticleSystem>();
        pSystem.PlayOnAwake = false;
        pSystem.EmissionRate = 0;
        pSystem.StartSpeed = 0;
        pSystem.MaxParticles = auroraParticlesCount;
        pSystem.SimulationSpace = ParticleSimulationSpace.World;
        pSystem.StartLifetime = float.PositiveInfinity;
        pSystem.RenderMode = ParticleRenderMode.VerticalBillboard;
        pSystem.MaxParticleSize = 100;
        pSystem.Material = auroraMaterialMain;
        pSystem.Emit(auroraParticlesCount);
        p_Particles = new Particle[auroraParticlesCount];
        pSystem.GetParticles(p_Particles);
    }

    protected override void OnFirstRun() => Initialize();

    protected override void OnFixedStep()
    {
        if (pSystem is null)
        {
            return;
        }
        var random = SceneObject.World.Random;
        bool turning = auroraVolumetric || auroraCircular;
        if (turning)
        {
            random.InitState(auroraSeed);
        }
        int n = p_Particles.Length;
        float time = (float)SceneObject.World.Clock.SinceStart;
        float angle = 0;
        var origin = Transform.Position;
        for (int i = 0; i < n; i++)
        {
            // One particle (or none) sits at the ribbon's start rather than dividing by zero.
            float u = n > 1 ? i / (float)(n - 1) : 0;
            float p = PerlinNoise.At(time * auroraAnimationFrequency, u * auroraCurvature);
            var local = new Vector3((2 * p - 1) * auroraSizes.X, 0, auroraCircular ? auroraSizes.Z : u * auroraSizes.Z);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (angle + auroraRotation) * MathF.PI / 180);
            ref var particle = ref p_Particles[i];
            particle.Position = origin + Vector3.Transform(local, turn) + new Vector3(0, auroraSizes.Y / 3, 0);
            particle.Size3D = new Vector3(auroraParticleThickness, auroraSizes.Y, auroraParticleThickness);
            particle.Color = auroraColorMain.Evaluate(u);
            if (turning)
            {
                angle += random.Range(auroraVolumetricRange.X, auroraVolumetricRange.Y) / n;
            }
        }
        pSystem.SetParticles(p_Particles, auroraParticlesCount);
    }
}

/// <summary>What could drive an aurora from the music; nothing uses it yet.</summary>
public enum AudioVisualizationSource
{
    None = 0,
    AvgAmplitude = 1,
    Frequencies = 2,
}
