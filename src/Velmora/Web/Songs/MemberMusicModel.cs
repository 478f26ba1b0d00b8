namespace Res;

/// <summary>The remote and local files of one song.</summary>
public sealed class MemberMusicModel
{
    public string songCode = "";
    public string url_mp3 = "";
    public string url_lrc = "";
    public string local_mp3 = "";
    public string local_lrc = "";
}
