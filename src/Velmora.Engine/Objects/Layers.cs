namespace Velmora.Engine;

/// <summary>The names of the scene objects' layers (numbers 0 to 31).</summary>
public static class Layers
{
    public const int Count = 32;

    /// <summary>A mask of every layer.</summary>
    public const int AllMask = -1;

    /// <summary>Scenery that stops the camera arm and is hidden while it blocks the view of the player.</summary>
    public const int Border = 9;

    /// <summary>Scenery that tap picking passes through; ground like the others.</summary>
    public const int ShieldRay = 10;

    private static readonly string?[] _names = CreateNames();

    /// <summary>Gives the layer a name; an empty name takes the name away.</summary>
    public static void Define(int layer, string? name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        _names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>The number of the layer with that name, or -1.</summary>
    public static int NameToLayer(string? name) => string.IsNullOrEmpty(name) ? -1 : Array.IndexOf(_names, name);

    /// <summary>The mask of the named layers; a name without a layer adds nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] ?? "" : "";

    private static string?[] CreateNames()
    {
        var names = new string?[Count];
        names[0] = "Default";
        names[Border] = "Border";
        names[ShieldRay] = "ShieldRay";
        return names;
    }
}
