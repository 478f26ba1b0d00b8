using System.Collections;
using System.Text;
using Velmora;
using Velmora.Engine;

/// <summary>
/// Downloads song files by name into "Lrc/" and "Mp3/" of the persistent data folder, unpacking
/// ".zip" answers. The mp3 downloads and the registry's background downloads take turns (one at a
/// time), mp4 downloads take turns of their own, lyric downloads run freely. An answer that is an
/// error (no connection, or an error status) writes nothing; a body goes to a temporary name and is
/// renamed when complete. Names that would lead out of the song folders are refused. Main thread only.
/// </summary>
public static partial class HttpUtil
{
    private const string Forbidden = "<title>403 Forbidden</title>";
    private const float AsyncStepSeconds = 0.033f;

    public static string saveLrcPath => Run.saveLrcPath;

    public static string saveMp3Path => Run.saveMp3Path;

    public static bool created => Run.created;

    public static LuaUnzipCallback luaUnzipCallback => Run.luaUnzipCallback;

    /// <summary>URL of the mp3 or background download now running; empty when none.</summary>
    public static string curMp3Url => Run.curMp3Url;

    public static string curMP4Url => Run.curMP4Url;

    /// <summary>Makes the lyric and mp3 folders when missing, once per run.</summary>
    public static void CheckDir()
    {
        var run = Run;
        if (run.created)
        {
            return;
        }
        Directory.CreateDirectory(GetLrcPath());
        Directory.CreateDirectory(GetMp3Path());
        run.created = true;
    }

    public static string GetLrcPath()
    {
        var run = Run;
        if (run.saveLrcPath.Length == 0)
        {
            run.saveLrcPath = Fix(Folders.PersistentData + "/Lrc/");
        }
        return run.saveLrcPath;
    }

    public static string GetMp3Path()
    {
        var run = Run;
        if (run.saveMp3Path.Length == 0)
        {
            run.saveMp3Path = Fix(Folders.PersistentData + "/Mp3/");
        }
        return run.saveMp3Path;
    }

    public static IEnumerator DownloadLrc(string name, string url, Action<string>? cb, Action<string>? err) =>
        Fetch(SongKind.Lrc, name, url, cb, err);

    public static IEnumerator DownloadMp3(string name, string url, Action<string>? cb, Action<string>? err)
    {
        var run = Run;
        while (run.curMp3Url.Length > 0)
        {
            yield return null;
        }
        run.curMp3Url = url ?? "";
        try
        {
            yield return Fetch(SongKind.Mp3, name, url!, cb, err);
        }
        finally
        {
            run.curMp3Url = "";
        }
    }

    public static IEnumerator DownloadMp4(string name, string url, Action<string>? cb, Action<string>? err)
    {
        var run = Run;
        while (run.curMP4Url.Length > 0)
        {
            yield return null;
        }
        run.curMP4Url = url ?? "";
        try
        {
            yield return Fetch(SongKind.Mp4, name, url!, cb, err);
        }
        finally
        {
            run.curMP4Url = "";
        }
    }

    /// <summary>Background download for the registry, sharing the mp3 turn; it reports nothing.</summary>
    public static void DownloadAsync(string fileName, string folder, string url)
    {
        if (GameMain.Instance is not { } root)
        {
            EngineLog.Error("HttpUtil: the root object is gone; " + fileName + " is not downloaded.");
            return;
        }
        root.StartRoutine(Background(fileName, folder, url));
    }

    /// <summary>Deletes the packaged lyric file of that name when it exists.</summary>
    public static void DeleteLrc(string name)
    {
        string folder = Folders.StreamingAssets + "/Lrc/";
        if (TargetIn(folder, name, ".lrc") is { } path && File.Exists(path))
        {
            File.Delete(path);
        }
    }

    /// <summary>The full path of name + extension in the folder, or null (with a log line) when the name would lead out of it.</summary>
    internal static string? TargetIn(string folder, string? name, string extension)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
        {
            EngineLog.Error($"HttpUtil: the song name '{name}' is refused: it is empty or holds a path separator or \"..\".");
            return null;
        }
        if (PathUnderRoot.Resolve(folder, name + extension) is not { } full)
        {
            EngineLog.Error($"HttpUtil: the song name '{name}' leads out of {folder}; it is refused.");
            return null;
        }
        return full;
    }

    private static IEnumerator Fetch(SongKind kind, string name, string url, Action<string>? cb, Action<string>? err)
    {
        string folder = kind == SongKind.Lrc ? GetLrcPath() : GetMp3Path();
        string extension = kind switch { SongKind.Lrc => ".lrc", SongKind.Mp3 => ".mp3", _ => ".mp4" };
        string? target = TargetIn(folder, name, extension);
        if (target is null)
        {
            Call(err, $"歌曲名不可用: {name}");
            yield break;
        }
        if (Velmora.HttpClient.CheckUrl(url ?? "") is { } refusal)
        {
            EngineLog.Error("Error While Sending: " + refusal);
            Call(err, refusal);
            yield break;
        }
        using var request = WebRequest.Get(url!);
        yield return request.Send(RunWorld);

        byte[] body = request.DownloadHandler?.Data ?? [];
        if (kind == SongKind.Lrc && Encoding.UTF8.GetString(body).Contains(Forbidden))
        {
            EngineLog.Error("下载失败：" + name + ",url：" + url);
            Call(err, "歌词下载失败：403");
            yield break;
        }
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
        {
            EngineLog.Error("Error While Sending: " + request.Error);
            Call(err, request.Error ?? "");
            yield break;
        }
        bool zip = url!.Contains(".zip");
        string filePath = folder + name + (zip ? ".zip" : extension);
        if (body.Length == 0)
        {
            Call(err, kind switch
            {
                SongKind.Lrc => string.Format("下载失败,L:{0},url：{1}", 0, url),
                SongKind.Mp3 => string.Format("下载Mp3失败,L:{0}", 0),
                _ => string.Format("下载Mp4失败,L:{0}", 0),
            });
            yield break;
        }
        if (!zip)
        {
            WriteWhole(body, target);
            Call(cb, name);
            yield break;
        }
        string label = kind switch { SongKind.Lrc => "", SongKind.Mp3 => "mp3 ", _ => "mp4 " };
        var listener = luaUnzipCallback;
        listener.action = ok =>
        {
            if (ok)
            {
                Call(cb, name);
                return;
            }
            EngineLog.Error("解压" + label + "zip失败,name：" + name + ",filePath:" + filePath);
            Call(err, (kind == SongKind.Lrc ? "解压失败,L:" : "解压" + label + "失败,L:") + body.Length);
        };
        Unpack(body, folder, listener, name + extension);
    }

    private static IEnumerator Background(string fileName, string folder, string url)
    {
        var run = Run;
        while (run.curMp3Url.Length > 0)
        {
            yield return new WaitRealSeconds(AsyncStepSeconds);
        }
        run.curMp3Url = url ?? "";
        try
        {
            string extension = Path.GetExtension(fileName ?? "");
            string? target = TargetIn(folder, Path.GetFileNameWithoutExtension(fileName ?? ""), extension);
            if (target is null || Path.GetFileName(target) != fileName)
            {
                yield break;
            }
            if (Velmora.HttpClient.CheckUrl(url ?? "") is { } refusal)
            {
                EngineLog.Error("Error While Sending: " + refusal);
                yield break;
            }
            using var request = WebRequest.Get(url!);
            var wait = request.Send(RunWorld);
            while (wait.KeepWaiting)
            {
                yield return new WaitRealSeconds(AsyncStepSeconds);
            }
            if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError)
            {
                EngineLog.Error("Error While Sending: " + request.Error);
                yield break;
            }
            byte[] body = request.DownloadHandler?.Data ?? [];
            if (body.Length == 0)
            {
                yield break;
            }
            if (url!.Contains(".zip"))
            {
                var listener = luaUnzipCallback;
                listener.action = ok =>
                {
                    if (!ok)
                    {
                        EngineLog.Error("解压文件 zip失败,fileName:" + fileName + ", filePath:" + folder);
                    }
                };
                Unpack(body, folder, listener, fileName);
            }
            else
            {
                WriteWhole(body, target);
            }
        }
        finally
        {
            run.curMp3Url = "";
        }
    }

    // Archives unpack on a pool task under the run's limits; the listener's action as it is now
    // (the next download sets its own) hears the end on the main thread.
    private static void Unpack(byte[] body, string folder, LuaUnzipCallback listener, string fileName)
    {
        var world = RunWorld;
        var limits = ZipLimits.Of(world);
        var done = listener.action;
        _ = Task.Run(() =>
        {
            bool ok = ZipUtility.UnzipFile(body, folder, null, null, fileName, limits);
            world.MainThread.Post(() => done?.Invoke(ok));
        });
    }

    // The body goes under a temporary name first, so a file under the song's name is always whole.
    private static void WriteWhole(byte[] body, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string part = target + ".part";
        File.WriteAllBytes(part, body);
        File.Move(part, target, overwrite: true);
    }

    private static void Call(Action<string>? callback, string text)
    {
        try
        {
            callback?.Invoke(text);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
        }
    }

    private static string Fix(string path) => path.Replace("/jar:file:", "jar:file://");

    private enum SongKind
    {
        Lrc,
        Mp3,
        Mp4,
    }

    private sealed class RunValues
    {
        public string saveLrcPath = "";
        public string saveMp3Path = "";
        public bool created;
        public LuaUnzipCallback luaUnzipCallback = new();
        public string curMp3Url = "";
        public string curMP4Url = "";
    }
}
