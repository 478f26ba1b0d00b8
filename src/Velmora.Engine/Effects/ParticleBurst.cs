namespace Velmora.Engine;

/// <summary>A number of particles a system emits at once, <see cref="Time"/> seconds into each cycle.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float Time;

    public int Count;
}
