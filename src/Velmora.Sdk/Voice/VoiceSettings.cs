namespace Velmora.Sdk.Voice;

/// <summary>
/// Where engines meet: the relay address from the environment (VELMORA_VOICE_RELAY, "host:port");
/// without it every engine uses the in-process room. The relay's own channel key, when it has one,
/// comes from VELMORA_VOICE_TOKEN; neither is ever logged.
/// </summary>
public static class VoiceSettings
{
    public const string RelayVariable = "VELMORA_VOICE_RELAY";
    public const string RelayKeyVariable = "VELMORA_VOICE_TOKEN";

    public static string? RelayAddress { get; set; } = Environment.GetEnvironmentVariable(RelayVariable);

    public static string? RelayKey => Environment.GetEnvironmentVariable(RelayKeyVariable);
}
