/// <summary>One file for <see cref="HttpDownloader"/>: where it comes from, where it goes, and its expected MD5.</summary>
public sealed class HttpFileInfo
{
    public string remoteURL = "";

    /// <summary>The local target.</summary>
    public string downloadPath = "";

    /// <summary>The expected MD5 as 32 lower-case hexadecimal digits; empty = do not verify.</summary>
    public string targetMD5 = "";
}
