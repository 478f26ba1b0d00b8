namespace Velmora.Engine;

/// <summary>
/// Base of the components that draw a mesh with materials, one per sub-mesh. The shared materials
/// may be used by many renderers; <see cref="Material"/> and <see cref="Materials"/> give this
/// renderer its own copies on first use, so a change through them touches only this renderer.
/// </summary>
public abstract class MaterialRenderer : Component
{
    private Material?[] _shared = [];
    private bool _ownsMaterials;

    /// <summary>The materials as set, shared with whoever else uses them.</summary>
    public Material?[] SharedMaterials
    {
        get => _shared;
        set
        {
            _shared = value ?? [];
            _ownsMaterials = false;
        }
    }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0)
            {
                _shared = [value];
            }
            else
            {
                _shared[0] = value;
            }
            _ownsMaterials = false;
        }
    }

    /// <summary>This renderer's own instance of the first material, copied from the shared one on first use.</summary>
    public Material? Material
    {
        get => Materials.Length > 0 ? Materials[0] : null;
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own instances of its materials, copied on first use.</summary>
    public Material?[] Materials
    {
        get
        {
            if (!_ownsMaterials)
            {
                _shared = [.. _shared.Select(m => m is null ? null : new Material(m))];
                _ownsMaterials = true;
            }
            return _shared;
        }
        set => SharedMaterials = value;
    }

    /// <summary>Index into the world's light maps (<see cref="GraphicsState.Lightmaps"/>), or -1 for none.</summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of this renderer's part of its light map.</summary>
    public System.Numerics.Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>Whether the renderer's object was drawn by a camera in the last frame drawn.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>Whether the materials are this renderer's own copies.</summary>
    public bool HasOwnMaterials => _ownsMaterials;

    /// <summary>The material of a sub-mesh: its own slot, else the last one (as sub-meshes beyond the list use).</summary>
    public Material? MaterialFor(int subMesh) => _shared.Length == 0 ? null : _shared[Math.Min(subMesh, _shared.Length - 1)];
}
