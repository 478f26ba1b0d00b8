namespace Velmora;

/// <summary>Which file picker was opened last.</summary>
public enum OpenFileType
{
    Defult = 0,
    OpenAlbum = 1,
    OpenFileDic = 2,
}
