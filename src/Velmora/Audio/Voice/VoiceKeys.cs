using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The voice application id and the user's tokens of one run, from its settings
/// (<see cref="RunSettings.VoiceAppId"/>, <see cref="RunSettings.VoiceToken"/>,
/// <see cref="RunSettings.ImToken"/>); the scripts may change them. They are secrets: nothing logs them.
/// </summary>
internal sealed class VoiceKeys
{
    public static VoiceKeys Of(World world) => world.RunState.Get(() => new VoiceKeys
    {
        AppId = world.Settings.VoiceAppId,
        VoiceToken = world.Settings.VoiceToken,
        ImToken = world.Settings.ImToken,
    });

    public string AppId { get; set; } = "";

    public string VoiceToken { get; set; } = "";

    public string ImToken { get; set; } = "";
}
