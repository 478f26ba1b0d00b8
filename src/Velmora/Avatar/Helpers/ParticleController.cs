using Velmora.Engine;

/// <summary>Restarts all particle systems of an effect; there for bindings that templates make.</summary>
public sealed class ParticleController : Component
{
    /// <summary>Clears and plays every particle system under the component as it is now.</summary>
    public void Play()
    {
        foreach (var system in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            system.Clear();
            system.Play();
        }
    }
}
