using Velmora.Engine;

namespace Velmora.Sdk.Voice;

/// <summary>Steps its engine once per frame on the engine's own scene object.</summary>
internal sealed class VoiceEngineDriver : Component
{
    public VoiceEngine? Engine { get; set; }

    protected override void OnFrame() => Engine?.Step();
}
