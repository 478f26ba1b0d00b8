namespace Velmora;

/// <summary>Values shared by several parts of the system for the whole run.</summary>
public sealed class CommonDataMgr : Singleton<CommonDataMgr>
{
    /// <summary>0 landscape, any other value portrait.</summary>
    public int ScreenType = 1;

    public string UserUID = string.Empty;

    /// <summary>The pending file-picker request.</summary>
    public OpenFileType OpenFileTp = OpenFileType.Defult;

    /// <summary>2 selects the moment-chat icon folder, any other value the user head icon folder.</summary>
    public int SaveImageLevel = 1;
}
