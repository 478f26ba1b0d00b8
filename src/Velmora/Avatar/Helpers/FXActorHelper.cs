using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// Plays and stops all particle systems of an effect together, and while playing keeps the effect at
/// its target's world position (its rotation untouched).
/// </summary>
public sealed class FXActorHelper : Component
{
    /// <summary>Whether the effect is playing.</summary>
    [LuaHidden]
    public bool m_active;

    /// <summary>Where the effect stays while playing; set by the scripts or the template.</summary>
    public Transform? targetTransform;

    /// <summary>The particle systems under the component, taken on its first frame or by the first <see cref="Play"/>.</summary>
    [LuaHidden]
    public ParticleSystem[]? pss;

    /// <summary>Clears and plays every particle system, taking them first when this comes before the first frame.</summary>
    public void Play()
    {
        m_active = true;
        foreach (var system in Systems())
        {
            system.Clear();
            system.Play();
        }
    }

    /// <summary>Stops every particle system (their particles fade by their own rules) and the following at once.</summary>
    public void Stop()
    {
        m_active = false;
        if (pss is null)
        {
            return;
        }
        foreach (var system in pss)
        {
            if (!IsNullOrDestroyed(system))
            {
                system.Stop();
            }
        }
    }

    /// <summary>Whether any particle system plays; false before the systems are taken.</summary>
    public bool IsPlaying() => pss is not null && pss.Any(s => !IsNullOrDestroyed(s) && s.IsPlaying);

    /// <summary>Whether any particle system loops; false before the systems are taken.</summary>
    public bool IsLoop() => pss is not null && pss.Any(s => !IsNullOrDestroyed(s) && s.Loop);

    protected override void OnFirstRun() => Systems();

    protected override void OnFrame()
    {
        if (m_active && !IsNullOrDestroyed(targetTransform))
        {
            Transform.Position = targetTransform!.Position;
        }
    }

    private ParticleSystem[] Systems() => pss ??= [.. SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true)];
}
