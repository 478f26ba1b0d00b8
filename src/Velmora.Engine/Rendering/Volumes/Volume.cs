namespace Velmora.Engine;

/// <summary>
/// Puts a volume profile into the scene. Global volumes apply to every camera, blended by weight in
/// priority order. <see cref="profile"/> gives this volume its own copy of the shared profile on first
/// use, so a change through it leaves the shared profile alone.
/// </summary>
public sealed class Volume : Component
{
    private VolumeProfile? _own;

    public bool isGlobal { get; set; } = true;

    public float weight { get; set; } = 1f;

    public float priority { get; set; }

    public VolumeProfile? sharedProfile
    {
        get;
        set
        {
            field = value;
            _own = null;
        }
    }

    /// <summary>This volume's own profile: a copy of the shared one made on first access (an empty one without a shared profile).</summary>
    public VolumeProfile profile
    {
        get => _own ??= sharedProfile?.Clone() ?? new VolumeProfile();
        set => _own = value;
    }

    public bool HasInstantiatedProfile => _own is not null;

    protected internal override void OnEnable() => SceneObject.World.Tracked.Volumes.Join(this);

    protected internal override void OnDisable() => SceneObject.World.Tracked.Volumes.Leave(this);

    /// <summary>The profile this volume applies: its own copy once made, else the shared one.</summary>
    internal VolumeProfile? ProfileInUse => _own ?? sharedProfile;
}
