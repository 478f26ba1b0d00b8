namespace Lrcview;

/// <summary>Language of one tone of a lyric line.</summary>
public enum LrcLang
{
    Chinese = 0,
    English = 1,
}
