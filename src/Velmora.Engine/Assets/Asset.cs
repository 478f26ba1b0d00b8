namespace Velmora.Engine;

/// <summary>Something loaded from the packaged asset store: a text asset, a template, later textures, clips, meshes and fonts.</summary>
public abstract class Asset
{
    /// <summary>The store path it was loaded from, "/"-separated and without extension.</summary>
    public string Path { get; internal set; } = "";

    /// <summary>The last segment of <see cref="Path"/>.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>True once the store released it; a later load of the same path reads it again.</summary>
    public bool IsReleased { get; private set; }

    internal void Release()
    {
        if (IsReleased)
        {
            return;
        }
        IsReleased = true;
        OnReleased();
    }

    /// <summary>Frees what the asset holds outside managed memory (device data of textures, say).</summary>
    protected virtual void OnReleased()
    {
    }

    public override string ToString() => $"{GetType().Name} '{Path}'";
}
