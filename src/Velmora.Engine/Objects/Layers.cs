namespace Velmora.Engine;

/// <summary>The names of the scene objects' layers (numbers 0 to 31).</summary>
public static class Layers
{
    public const int Count = 32;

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

    public static string LayerToName(int layer) => layer is >= 0 and < Count ? _names[layer] ?? "" : "";

    private static string?[] CreateNames()
    {
        var names = new string?[Count];
        names[0] = "Default";
        return names;
    }
}
