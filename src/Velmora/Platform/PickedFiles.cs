using Velmora;
using Velmora.Engine;

/// <summary>
/// What happens to a file the user picked in the album or document picker: too big, it only raises
/// <see cref="LuaEventID.OpenFileTooBig"/>; a picture after the album picker becomes the own icon, a
/// WAV or MP3 after the document picker a voice message, each started on the root object and then
/// reported with <see cref="LuaEventID.OpenFileSuc"/>; anything else is left alone.
/// </summary>
internal static class PickedFiles
{
    /// <summary>The largest file taken: one byte under 5 MiB.</summary>
    public const long MaxBytes = 5_242_879;

    public static void Handle(World world, string? filePath)
    {
        if (string.IsNullOrEmpty(filePath))
        {
            return;
        }
        // The size from the file's metadata: a huge pick is never read into memory. A missing file is the caller's error.
        var file = new FileInfo(filePath);
        if (!file.Exists)
        {
            throw new FileNotFoundException("The picked file is not there.", filePath);
        }
        var events = EventManager.Of(world);
        if (file.Length > MaxBytes)
        {
            events.CallLuaFunctions(LuaEventID.OpenFileTooBig);
            return;
        }
        var picker = CommonDataMgr.Instance.OpenFileTp;
        string ext = Path.GetExtension(filePath);
        System.Collections.IEnumerator? routine = (ext, picker) switch
        {
            (".png" or ".jpg", OpenFileType.OpenAlbum) => IconDataMgr.Instance?.SaveToLocalDic(filePath, ".png"),
            (".wav", OpenFileType.OpenFileDic) => VoiceSysMgr.Instance?.WavFileSaveToMP3(filePath),
            (".mp3", OpenFileType.OpenFileDic) => VoiceSysMgr.Instance?.SaveFileToLoaclPath(filePath),
            _ => null,
        };
        if (routine is null || GameMain.Instance is not { } root)
        {
            return;
        }
        root.StartRoutine(routine);
        events.CallLuaFunctions(LuaEventID.OpenFileSuc);
    }
}
