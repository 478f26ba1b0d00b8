namespace Velmora;

/// <summary>
/// The voice application id and the user's tokens, from the environment (VELMORA_VOICE_APP_ID,
/// VELMORA_VOICE_TOKEN, VELMORA_IM_TOKEN) at the start of each run; the scripts may change them.
/// They are secrets: nothing logs them.
/// </summary>
internal sealed class VoiceKeys
{
    public const string AppIdVariable = "VELMORA_VOICE_APP_ID";
    public const string VoiceTokenVariable = "VELMORA_VOICE_TOKEN";
    public const string ImTokenVariable = "VELMORA_IM_TOKEN";

    public string AppId { get; set; } = Environment.GetEnvironmentVariable(AppIdVariable) ?? "";

    public string VoiceToken { get; set; } = Environment.GetEnvironmentVariable(VoiceTokenVariable) ?? "";

    public string ImToken { get; set; } = Environment.GetEnvironmentVariable(ImTokenVariable) ?? "";
}
