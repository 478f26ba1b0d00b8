namespace ScrollUI;

/// <summary>Where in the viewport a scrolled-to item comes to rest.</summary>
public enum Alignment
{
    Upper,
    Middle,
    Lower,
}

public static class AlignmentPosition
{
    /// <summary>The alignment as a fraction of the viewport: 0 upper, 1 lower, 0.5 for any other value.</summary>
    public static float Of(Alignment alignment) => alignment switch
    {
        Alignment.Upper => 0f,
        Alignment.Lower => 1f,
        _ => 0.5f,
    };
}
