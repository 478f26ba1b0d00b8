/*
 * Gets clips at once from packaged resources, or through a routine that waits for a package or a
 * URL and then calls back. Both routines end alike: a loaded clip joins _playlist if asked, then
 * the callback runs, even when the clip is null. The playlist only stores clips for lookup by
 * name, and nothing here plays them or filters out duplicates.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora;

// Clip loading (packaged resources, URLs) and the scripts' playlist.
public sealed partial class AudioManager
{
    public AudioClip? LoadClip(string path, bool add_to_playlist)
    {
        var clip = PackagedAssets.Load(path, typeof(AudioClip)) as AudioClip;
        if (clip is not null && add_to_playlist)
        {
            AddToPlaylist(clip);
        }
        return clip;
    }

    public void LoadClipAsync(string path, Action<AudioClip?>? callback, bool add_to_playlist) =>
        StartRoutine(LoadPackagedClip(path, callback, add_to_playlist));

    /// <summary>Fetches <paramref name="path"/> (a URL) as a clip of <paramref name="audio_type"/> and hands it to the callback.</summary>
    public void LoadClip(string path, AudioType audio_type, bool add_to_playlist, Action<AudioClip?>? callback) =>
        StartRoutine(LoadWebClip(path, audio_type, add_to_playlist, callback));

    public void AddToPlaylist(AudioClip? clip)
    {
        if (clip is not null)
        {
            _playlist.Add(clip);
        }
    }

    public AudioClip? GetClipFromPlaylist(string clip_name) => _playlist.FirstOrDefault(c => c.Name == clip_name);

    /// <summary>
    /// Returns early when no entry has the clip's name; otherwise the list is sorted by name, so
    /// the remaining clips may change position.
    /// </summary>
    public void RemoveFromPlaylist(AudioClip? clip)
    {
        if (clip is null || !_playlist.Any(c => c.Name == clip.Name))
        {
            return;
        }
        _playlist.Remove(clip);
        _playlist.Sort((a, b) => string.Compare(a.Name, b.Name, StringComparison.CurrentCulture));
    }

    public void EmptyPlaylist() => _playlist.Clear();

    /// <summary>
    /// With overwrite, the old list is dropped only once clips were found, so an empty result
    /// leaves it intact. Loading one path twice without overwrite lists its clips twice.
    /// </summary>
    public void LoadPlaylist(string path, bool overwrite)
    {
        var clips = SceneObject.World.Assets.LoadAll<AudioClip>(path);
        if (overwrite && clips.Count > 0)
        {
            _playlist.Clear();
        }
        _playlist.AddRange(clips);
    }

    private IEnumerator LoadPackagedClip(string path, Action<AudioClip?>? callback, bool addToPlaylist)
    {
        var request = PackagedAssets.LoadLater<AudioClip>(path);
        yield return request;
        var clip = request.Asset as AudioClip;
        if (clip is not null && addToPlaylist)
        {
            // Added before the callback runs, so the callback can already look the clip up by
            // name.
            AddToPlaylist(clip);
        }
        callback?.Invoke(clip);
    }

    private IEnumerator LoadWebClip(string url, AudioType type, bool addToPlaylist, Action<AudioClip?>? callback)
    {
        var request = AudioClipRequest.Get(url, type);
        yield return request;
        var clip = request.Clip;
        // A connection error is only logged; the callback below still runs, so the caller gets an
        // answer.
        if (request.IsConnectionError)
        {
            DebugLog.Error("Error downloading audio clip at {0} : {1}", url, request.Error);
        }
        if (clip is not null && addToPlaylist)
        {
            AddToPlaylist(clip);
        }
        callback?.Invoke(clip);
    }
}
