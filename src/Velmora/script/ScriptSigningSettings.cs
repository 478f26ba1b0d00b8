namespace Velmora;

/// <summary>
/// The public key that downloaded scripts must be signed with: an ECDSA P-256 key as PEM text
/// ("-----BEGIN PUBLIC KEY-----") or as Base64 of its SubjectPublicKeyInfo. It comes from the
/// environment (VELMORA_SCRIPT_PUBLISHER_KEY) unless the launcher sets it; without a key downloaded
/// scripts are never used.
/// </summary>
public static class ScriptSigningSettings
{
    public const string PublisherKeyVariable = "VELMORA_SCRIPT_PUBLISHER_KEY";

    public static string? PublisherKey { get; set; } = Environment.GetEnvironmentVariable(PublisherKeyVariable);
}
