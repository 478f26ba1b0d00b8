/*
 * Checks that audio files load as clips by three routes: by path from an AssetStore, all at once
 * from a folder, and from a file URL. The constructor copies three recorded tones into a temporary
 * folder, adds a text file and a damaged WAV beside them, and roots the store there. Later loads
 * from the store need a host step, while URL requests finish without one and are polled by
 * WaitFor.
 */
namespace Velmora.Engine.Tests.Audio;

public sealed class ClipAssetTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host = new();

    public ClipAssetTests()
    {
        // Written in the order B, A, C, so the path order expected from LoadAll cannot come from
        // the order of writing.
        foreach (var (file, path) in new[] { ("tone.ogg", "Audio/Music/B"), ("tone.wav", "Audio/Music/A"), ("tone.mp3", "Audio/Sfx/Deep/C") })
        {
            string target = Path.Combine(_folder.Path, path + Path.GetExtension(file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(AudioFixtures.File(file), target);
        }
        _folder.Write("Audio/Music/readme.txt", "not a clip");
        _folder.Write("Audio/Music/Broken.wav", "RIFF but not really");
        _host.World.Assets = new AssetStore(_host.World.Clock, _folder.Path);
        _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Clips_load_by_path_at_once_and_on_a_later_frame()
    {
        var clip = PackagedAssets.Load<AudioClip>("Audio/Music/B");
        Assert.NotNull(clip);
        Assert.Equal("B", clip.Name);
        Assert.Null(PackagedAssets.Load<AudioClip>("Audio/Music/readme"));

        var request = PackagedAssets.LoadLater<AudioClip>("Audio/Music/A");
        Assert.False(request.IsDone);
        _host.Step();
        Assert.Equal(11025, Assert.IsType<AudioClip>(request.Asset).Samples);
    }

    [Fact]
    public void All_clips_under_a_folder_load_in_path_order_skipping_what_fails()
    {
        using var log = new LogCapture();
        var clips = _host.World.Assets.LoadAll<AudioClip>("Audio");
        Assert.Equal(["Audio/Music/A", "Audio/Music/B", "Audio/Sfx/Deep/C"], clips.Select(c => c.Path));
        // The damaged file leaves a log entry but does not stop the rest of the folder.
        Assert.Contains(log.Entries, e => e.Text.Contains("Broken"));
        // A missing folder and one outside the root both give an empty result, not null.
        Assert.Empty(_host.World.Assets.LoadAll<AudioClip>("Nothing/Here"));
        Assert.Empty(_host.World.Assets.LoadAll<AudioClip>("../outside"));
    }

    [Fact]
    public async Task A_file_url_answers_with_a_clip_and_a_missing_one_with_an_error()
    {
        var request = AudioClipRequest.Get(new Uri(AudioFixtures.File("tone.ogg")).AbsoluteUri, AudioType.Unknown);
        await WaitFor(request);
        Assert.Equal(22050, request.Clip!.Samples);
        Assert.Equal("tone", request.Clip.Name);

        var missing = AudioClipRequest.Get(new Uri(Path.Combine(_folder.Path, "none.ogg")).AbsoluteUri, AudioType.OggVorbis);
        await WaitFor(missing);
        Assert.True(missing.IsConnectionError);
        Assert.Null(missing.Clip);
        Assert.NotEmpty(missing.Error);
    }

    /// <summary>
    /// Polls 200 times with 10 ms between, about two seconds, then fails. No frame is stepped here,
    /// so the request has to finish by itself.
    /// </summary>
    private static async Task WaitFor(AudioClipRequest request)
    {
        for (int i = 0; i < 200 && !request.IsDone; i++)
        {
            await Task.Delay(10);
        }
        Assert.True(request.IsDone);
    }
}
