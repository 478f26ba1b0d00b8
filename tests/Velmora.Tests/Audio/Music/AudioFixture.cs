using Velmora.Engine;

namespace Velmora.Tests.Audio;

/// <summary>
/// A headless world with no saved audio preferences, a packaged folder of its own, and clips made
/// from samples. Frames are stepped by hand, 0.1 s each unless told otherwise.
/// </summary>
public sealed class AudioFixture : IDisposable
{
    public const float Frame = 0.1f;

    private readonly TempFolder _folder = new();

    public AudioFixture(Action<PreferenceStore>? savedPreferences = null)
    {
        System = new SystemFixture();
        var preferences = World.Preferences;
        foreach (var key in new[] { "BGMVol", "SFXVol", "BGMMute", "SFXMute" })
        {
            preferences.DeleteKey(key);
        }
        savedPreferences?.Invoke(preferences);
        World.Assets = new AssetStore(World.Clock, _folder.Path);
    }

    public SystemFixture System { get; }

    public World World => System.World;

    public string AssetFolder => _folder.Path;

    public AudioManager Manager => AudioManager.Instance!;

    /// <summary>The manager's music source (the first source on its object).</summary>
    public AudioSource Music => Manager.SceneObject.GetComponent<AudioSource>()!;

    /// <summary>The second source on the manager's object, while a cross-fade runs.</summary>
    public AudioSource? CrossFade => Manager.SceneObject.GetComponents<AudioSource>().Skip(1).FirstOrDefault(s => !s.IsDestroyed);

    public void Step(int frames = 1, float delta = Frame) => System.Host.Step(frames, delta);

    /// <summary>A mono clip of a constant level, <paramref name="seconds"/> long at 48 kHz.</summary>
    public static AudioClip Clip(string name, float seconds) =>
        AudioClip.FromSamples(name, Enumerable.Repeat(0.25f, (int)(seconds * 48000)).ToArray(), 1, 48000);

    public void Dispose()
    {
        System.Dispose();
        _folder.Dispose();
    }
}
