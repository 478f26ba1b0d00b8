using Velmora.Engine;

namespace Velmora.Sdk.Voice;

public sealed partial class VoiceEngine
{
    /// <summary>The engine of the running world, if one was made and not destroyed.</summary>
    public static VoiceEngine? Current => Of(World.Running);

    /// <summary>Whether the running world's engines meet through a relay (VELMORA_VOICE_RELAY is set) rather than in this process only.</summary>
    public static bool UsesRelay => RelaysIn(World.Running);

    /// <summary>The running world's engine, made on first use (<see cref="GetEngine(World, string)"/>).</summary>
    public static VoiceEngine GetEngine(string appId) => GetEngine(World.Running, appId);
}
