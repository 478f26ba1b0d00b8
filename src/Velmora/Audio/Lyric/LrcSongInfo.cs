namespace Lrcview;

/// <summary>The "general" details of a karaoke XML song: name, singer, type (0 when not a number) and mode type.</summary>
public sealed class LrcSongInfo
{
    public string name = "";

    public string singer = "";

    public int type;

    public string mode_type = "";
}
