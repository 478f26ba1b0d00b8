namespace Lrcview;

/// <summary>Format of a lyric file.</summary>
public enum ELrcType
{
    /// <summary>Not known yet: detect it from the file.</summary>
    NONE = 0,

    /// <summary>LRC text with time tags.</summary>
    Default = 1,

    /// <summary>Karaoke XML.</summary>
    Migu = 2,
}
