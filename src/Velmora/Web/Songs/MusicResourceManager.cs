using Velmora;
using Velmora.Lua;

namespace Res;

/// <summary>
/// The registry of song files by song code: prepares a song's lyric and audio in the background
/// (lyric first) and deletes them. A code that would lead out of the song folders is refused with a
/// log line. Main thread only.
/// </summary>
public sealed class MusicResourceManager : MonoSingleton<MusicResourceManager>
{
    private readonly List<MemberMusicModel> _list = [];

    /// <summary>The models in order of creation.</summary>
    [LuaHidden]
    public IReadOnlyList<MemberMusicModel> list => _list;

    public override void OnSingletonInit() => HttpUtil.CheckDir();

    [LuaHidden]
    public MemberMusicModel? GetMusicModel(string code) => _list.Find(m => m.songCode == code);

    /// <summary>The code's model, created with its local paths when missing; null for a refused code.</summary>
    [LuaHidden]
    public MemberMusicModel? GetOrCreate(string code)
    {
        if (GetMusicModel(code) is { } model)
        {
            return model;
        }
        string? mp3 = HttpUtil.TargetIn(HttpUtil.GetMp3Path(), code, ".mp3");
        string? lrc = HttpUtil.TargetIn(HttpUtil.GetLrcPath(), code, ".lrc");
        if (mp3 is null || lrc is null)
        {
            return null;
        }
        model = new MemberMusicModel { songCode = code, local_mp3 = mp3, local_lrc = lrc };
        _list.Add(model);
        return model;
    }

    public void PrepareMusic(string code, string mp3Url, string lrcUrl)
    {
        if (GetOrCreate(code) is not { } model)
        {
            return;
        }
        model.url_mp3 = mp3Url ?? "";
        model.url_lrc = lrcUrl ?? "";
        Download(model);
    }

    [LuaHidden]
    public void Download(MemberMusicModel model)
    {
        if (!File.Exists(model.local_lrc))
        {
            HttpUtil.DownloadAsync(model.songCode + ".lrc", HttpUtil.GetLrcPath(), model.url_lrc);
        }
        if (!File.Exists(model.local_mp3))
        {
            HttpUtil.DownloadAsync(model.songCode + ".mp3", HttpUtil.GetMp3Path(), model.url_mp3);
        }
    }

    /// <summary>True while an mp3 or background download runs.</summary>
    public bool Downloading() => HttpUtil.curMp3Url.Length > 0;

    public void DeleteMusicFile(string code)
    {
        if (GetOrCreate(code) is not { } model)
        {
            return;
        }
        foreach (string path in new[] { model.local_lrc, model.local_mp3 })
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
    }
}
