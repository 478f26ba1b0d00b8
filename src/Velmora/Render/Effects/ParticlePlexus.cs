/*
 * Rebuilds lines and triangles from the live particles each time the delay has passed. OnLateFrame
 * sizes the buffers with Grow, then Connect copies the particles into parallel arrays, joins near
 * pairs and records those with two partners or more in allConnectedParticles. FillTriangles reads
 * that list and the same arrays, so it must come after Connect. Pulse runs beside this as a
 * routine, changing the blend factors and emission colour that the next Connect picks up.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Effects;

/// <summary>
/// Joins near particles of the particle system on its object with lines (at most
/// <see cref="maxConnections"/> per particle and <see cref="maxLineRenderers"/> in all) and, with a
/// triangle mesh filter, fills a triangle for each particle with two lines or more. Lines come from
/// <see cref="lineRendererTemplate"/> and are kept for reuse. <see cref="SetWave"/> pulses the
/// effect: its line blends thin, its emission colour and scale swell along <see cref="curve"/>.
/// </summary>
public sealed class ParticlePlexus : Component
{
    public float maxDistance = 1f;
    /// <summary>
    /// Limits the lines a particle starts towards later particles; lines that earlier particles
    /// started towards it are not counted.
    /// </summary>
    public int maxConnections = 5;
    public int maxLineRenderers = 50;
    public float widthFromParticle = 0.125f;
    public float colourFromParticle = 1f;
    public float alphaFromParticle = 1f;
    public Color minEmissionParticle = new(0, 0, 0, 0);
    public Color maxEmissionParticle = new(0, 0, 0, 0);
    public float maxScale = 1.5f;
    public float interval = 0.05f;
    public AnimationCurve curve = new();
    public AnimationCurve alphaOverNormalizedDistance = AnimationCurve.Linear(0, 1, 1, 1);
    public LineRenderer? lineRendererTemplate;
    public MeshFilter? trianglesMeshFilter;
    /// <summary>
    /// Scales the squared distance, so a value of 4 doubles the allowed length.
    /// </summary>
    public float maxDistanceTriangleBias = 1f;
    public bool trianglesDistanceCheck;
    public float triangleColourFromParticle = 1f;
    public float triangleAlphaFromParticle = 1f;
    /// <summary>
    /// Time that must build up between two recomputations; at 0 they happen every frame.
    /// </summary>
    public float delay;
    public bool alwaysUpdate;

    internal float timer;
    internal bool visible;
    internal ParticleSystem? particleSystem;
    internal Particle[] particles = [];
    internal Vector3[] particlePositions = [];
    internal Color[] particleColours = [];
    internal float[] particleSizes = [];
    /// <summary>
    /// The first ones, as many as Connect returns, are shown; the rest are disabled and wait for
    /// reuse.
    /// </summary>
    internal readonly List<LineRenderer> lineRenderers = [];
    internal Mesh? trianglesMesh;
    /// <summary>
    /// Each entry holds the particle's own index in slot 0, its partners' indices from slot 1 on,
    /// and zeros in the unused slots.
    /// </summary>
    internal readonly List<int[]> allConnectedParticles = [];
    /// <summary>
    /// This and the other Init fields hold the values from the first run. Pulse works from them and
    /// not from the current values, so a pulse cut short does not shift the next one.
    /// </summary>
    internal float widthFromParticleInit = 0.125f;
    internal float colourFromParticleInit = 1f;
    internal float alphaFromParticleInit = 1f;
    internal float scaleInit = 1f;
    internal Color emissionColorCur = new(0, 0, 0, 0);

    private Routine? _pulse;
    private Vector3[] _vertices = [];
    private Vector2[] _uvs = [];
    private Color[] _colours = [];
    private int[] _triangles = [];
    private readonly List<int[]> _arrays = [];
    /// <summary>
    /// How many of _arrays are taken in this recomputation. Entries of allConnectedParticles point
    /// into that pool, so the list is cleared before this returns to 0.
    /// </summary>
    private int _arraysUsed;

    public ParticleSystem? ParticleSystemMainModule => particleSystem;

    /// <summary>Starts a pulse of that strength (0 none, 1 full), stopping the one still running.</summary>
    public void SetWave(float amplitude)
    {
        // Two pulses at once would overwrite each other's blend factors, colour and scale.
        StopRoutine(_pulse);
        _pulse = StartRoutine(Pulse(amplitude));
    }

    protected override void OnFirstRun()
    {
        widthFromParticleInit = widthFromParticle;
        colourFromParticleInit = colourFromParticle;
        alphaFromParticleInit = alphaFromParticle;
        // Only the X scale is saved, and Pulse writes one value to all three axes.
        scaleInit = Transform.LocalScale.X;
        particleSystem = SceneObject.GetComponent<ParticleSystem>();
        if (trianglesMeshFilter is not null)
        {
            trianglesMesh = new Mesh { Name = "Plexus triangles" };
            trianglesMeshFilter.Mesh = trianglesMesh;
        }
    }

    protected override void OnVisibilityChanged(bool isVisible) => visible = isVisible;

    protected override void OnDisable()
    {
        // The lines are only hidden; Connect enables them again as it reuses them.
        foreach (var line in lineRenderers)
        {
            line.Enabled = false;
        }
    }

    protected override void OnLateFrame()
    {
        if (particleSystem is null)
        {
            return;
        }
        AlignTriangles();
        // Goes backwards so that a removal does not shift lines still to be visited; Max treats a
        // negative limit as 0. It stands before the visibility check, so a lowered limit also
        // applies while unseen.
        for (int i = lineRenderers.Count - 1; i >= Math.Max(0, maxLineRenderers); i--)
        {
            lineRenderers[i].SceneObject.Destroy();
            lineRenderers.RemoveAt(i);
        }
        if (!alwaysUpdate && !visible)
        {
            return;
        }
        // Sized for the system's maximum, so the live particles fit when Connect fetches them.
        Grow(particleSystem.MaxParticles);
        timer += SceneObject.World.Clock.DeltaTime;
        if (timer < delay)
        {
            return;
        }
        timer = 0;
        // Emptied even when Connect is skipped, so FillTriangles then clears the mesh instead of
        // showing old triangles.
        allConnectedParticles.Clear();
        int used = 0;
        if (maxConnections >= 1 && maxLineRenderers >= 1 && lineRendererTemplate is { } template)
        {
            used = Connect(particleSystem, template);
        }
        for (int i = used; i < lineRenderers.Count; i++)
        {
            if (lineRenderers[i].Enabled)
            {
                lineRenderers[i].Enabled = false;
            }
        }
        FillTriangles();
    }

    /// <summary>
    /// Joins each particle only to later ones, so a pair is never linked twice, and returns the
    /// number of lines used. Lines are given out in particle order, so when maxLineRenderers runs
    /// out the later particles start none.
    /// </summary>
    private int Connect(ParticleSystem system, LineRenderer template)
    {
        int count = system.GetParticles(particles);
        // World-space systems keep their positions; a local one's are carried into the world by its transform.
        var toWorld = system.SimulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorld;
        _arraysUsed = 0;
        for (int i = 0; i < count; i++)
        {
            particlePositions[i] = particles[i].Position;
            particleColours[i] = particles[i].Color;
            particleSizes[i] = particles[i].Size;
        }
        var (startColour, endColour) = (template.StartColor, template.EndColor);
        float startWidthT = template.StartWidth * template.WidthMultiplier;
        float endWidthT = template.EndWidth * template.WidthMultiplier;
        float limit = maxDistance * maxDistance;
        int used = 0;
        // The last particle has no later partner, so it is left out.
        for (int i = 0; i < count && used < maxLineRenderers && i + 1 < count; i++)
        {
            var colour = Blend(startColour, particleColours[i], colourFromParticle);
            float alpha = Lerp(startColour.A, particleColours[i].A, alphaFromParticle);
            float startWidth = Lerp(startWidthT, particleSizes[i], widthFromParticle);
            var partners = PartnerArray();
            int c = 0;
            for (int j = i + 1; j < count; j++)
            {
                float d = Vector3.DistanceSquared(particlePositions[i], particlePositions[j]);
                if (d > limit)
                {
                    continue;
                }
                // The template is copied only when every existing line is already in use.
                if (used == lineRenderers.Count)
                {
                    var copy = ObjectCopier.Copy(template.SceneObject, Transform);
                    lineRenderers.Add(copy.GetComponent<LineRenderer>()!);
                }
                var line = lineRenderers[used];
                line.Enabled = true;
                line.PositionCount = 2;
                line.SetPosition(0, Vector3.Transform(particlePositions[i], toWorld));
                line.SetPosition(1, Vector3.Transform(particlePositions[j], toWorld));
                // The ratio is of squared distances: a pair at half of maxDistance reads the curve
                // at 0.25, not 0.5.
                float f = alphaOverNormalizedDistance.Evaluate(d / limit);
                line.StartColor = colour.WithAlpha(alpha * f);
                line.Material?.SetColor("_EmissionColor", emissionColorCur);
                var end = Blend(endColour, particleColours[j], colourFromParticle);
                line.EndColor = end.WithAlpha(Lerp(endColour.A, particleColours[j].A, alphaFromParticle) * f);
                line.StartWidth = startWidth;
                line.EndWidth = Lerp(endWidthT, particleSizes[j], widthFromParticle);
                // Counting up first leaves slot 0 free for the particle's own index, which is why
                // the array is one longer than maxConnections.
                partners[++c] = j;
                used++;
                if (c == maxConnections || used == maxLineRenderers)
                {
                    break;
                }
            }
            if (c >= 2)
            {
                partners[0] = i;
                allConnectedParticles.Add(partners);
            }
            else
            {
                // Fewer than two partners make no triangle, so the array goes back and the next
                // particle takes it.
                _arraysUsed--;
            }
        }
        return used;
    }

    // The partner arrays of earlier recomputations are reused, so a steady plexus allocates nothing.
    private int[] PartnerArray()
    {
        if (_arraysUsed == _arrays.Count)
        {
            _arrays.Add([]);
        }
        // A changed maxConnections makes the old length wrong, so the array is replaced.
        if (_arrays[_arraysUsed].Length != maxConnections + 1)
        {
            _arrays[_arraysUsed] = new int[maxConnections + 1];
        }
        var array = _arrays[_arraysUsed++];
        Array.Clear(array);
        return array;
    }

    /// <summary>
    /// Mesh vertices are raw particle positions in simulation space. For a world-space system the
    /// mesh therefore sits at the world origin; for a local one it takes on this object's position
    /// and rotation.
    /// </summary>
    private void AlignTriangles()
    {
        if (trianglesMeshFilter is null)
        {
            trianglesMesh?.Clear();
            return;
        }
        var meshTransform = trianglesMeshFilter.Transform;
        if (particleSystem!.SimulationSpace == ParticleSimulationSpace.World)
        {
            meshTransform.Position = Vector3.Zero;
        }
        else
        {
            meshTransform.Position = Transform.Position;
            meshTransform.Rotation = Transform.Rotation;
        }
    }

    private void FillTriangles()
    {
        if (trianglesMesh is null)
        {
            return;
        }
        int n = allConnectedParticles.Count * 3;
        // Whole arrays are passed to the mesh, so their length must match exactly; unlike the
        // buffers in Grow, they cannot be left larger than needed.
        if (_vertices.Length != n)
        {
            _vertices = new Vector3[n];
            _uvs = new Vector2[n];
            _colours = new Color[n];
            _triangles = new int[n];
        }
        float limit = maxDistance * maxDistance * maxDistanceTriangleBias;
        for (int k = 0; k < allConnectedParticles.Count; k++)
        {
            var entry = allConnectedParticles[k];
            int v = 3 * k;
            // Resets the entry first, so a triangle skipped below collapses to a single point and
            // shows nothing instead of keeping old data.
            _vertices[v] = _vertices[v + 1] = _vertices[v + 2] = Vector3.Zero;
            _uvs[v] = _uvs[v + 1] = _uvs[v + 2] = Vector2.Zero;
            _colours[v] = _colours[v + 1] = _colours[v + 2] = default;
            _triangles[v] = _triangles[v + 1] = _triangles[v + 2] = 0;
            // Only the side between the two partners needs testing, since Connect already held the
            // other two within maxDistance.
            if (trianglesDistanceCheck && Vector3.DistanceSquared(particlePositions[entry[1]], particlePositions[entry[2]]) >= limit)
            {
                continue;
            }
            (_uvs[v], _uvs[v + 1], _uvs[v + 2]) = (new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1));
            for (int corner = 0; corner < 3; corner++)
            {
                int p = entry[corner];
                _vertices[v + corner] = particlePositions[p];
                _triangles[v + corner] = v + corner;
                var c = Blend(Color.White, particleColours[p], triangleColourFromParticle);
                _colours[v + corner] = c.WithAlpha(Lerp(1, particleColours[p].A, triangleAlphaFromParticle));
            }
        }
        // Cleared first so that old indices do not point past a shorter vertex array.
        trianglesMesh.Clear();
        trianglesMesh.SetVertices(_vertices);
        trianglesMesh.SetUVs(_uvs);
        trianglesMesh.SetTriangles(_triangles);
        trianglesMesh.SetColors(_colours);
    }

    /// <summary>
    /// The four arrays are replaced together and never shrink. Their contents are lost, which does
    /// no harm because Connect refills them before they are read.
    /// </summary>
    private void Grow(int size)
    {
        if (particles.Length < size)
        {
            particles = new Particle[size];
            particlePositions = new Vector3[size];
            particleColours = new Color[size];
            particleSizes = new float[size];
        }
    }

    private IEnumerator Pulse(float a)
    {
        // The spans are negative, so the factors fall as the curve rises: at amplitude 1 and curve
        // value 1 they reach 0, leaving the template's own width, colour and alpha.
        float widthSpan = -widthFromParticleInit * a;
        float colourSpan = -colourFromParticleInit * a;
        float alphaSpan = -alphaFromParticleInit * a;
        var min = minEmissionParticle;
        var emissionSpan = new Color(maxEmissionParticle.R - min.R, maxEmissionParticle.G - min.G, maxEmissionParticle.B - min.B, maxEmissionParticle.A - min.A);
        float scaleSpan = (maxScale - scaleInit) * a;
        // Without keys there is no end time to read, so the pulse ends before changing anything.
        if (curve.Keys.Count == 0)
        {
            yield break;
        }
        float length = curve.Keys[^1].Time;
        float t = 0;
        // A step of no time would never reach the end: such a pulse steps once a frame and ends after one step.
        bool once = interval <= 0;
        while (t < length)
        {
            // Time moves on before the curve is read, so the start is not sampled and the last
            // step may pass the end: length 0.12 with interval 0.05 samples at 0.05, 0.10 and
            // 0.15.
            t += once ? length : interval;
            float v = curve.Evaluate(t);
            widthFromParticle = widthFromParticleInit + widthSpan * v;
            colourFromParticle = colourFromParticleInit + colourSpan * v;
            alphaFromParticle = alphaFromParticleInit + alphaSpan * v;
            // Amplitude scales the emission as well: 0.5 at curve value 1 stops halfway between
            // the two emission colours.
            float e = a * v;
            emissionColorCur = new Color(min.R + emissionSpan.R * e, min.G + emissionSpan.G * e, min.B + emissionSpan.B * e, min.A + emissionSpan.A * e);
            float scale = scaleInit + scaleSpan * v;
            Transform.LocalScale = new Vector3(scale);
            yield return once ? null : new WaitSeconds(interval);
        }
    }

    /// <summary>
    /// Not clamped, so a factor outside 0 to 1 goes beyond the two values.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Keeps the first colour's alpha; callers work out alpha with a factor of its own and set it
    /// through WithAlpha.
    /// </summary>
    private static Color Blend(Color a, Color b, float t) => new(Lerp(a.R, b.R, t), Lerp(a.G, b.G, t), Lerp(a.B, b.B, t), a.A);
}
