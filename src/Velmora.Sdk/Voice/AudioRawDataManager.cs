namespace Velmora.Sdk.Voice;

/// <summary>
/// Hands raw audio frames of the call to an observer. The engine gives out none of its own; the type
/// exists so that a holder can let go of its observer before leaving a channel.
/// </summary>
public sealed class AudioRawDataManager
{
    public bool HasObserver { get; private set; }

    public int RegisterAudioRawDataObserver()
    {
        HasObserver = true;
        return VoiceError.Ok;
    }

    public int UnRegisterAudioRawDataObserver()
    {
        HasObserver = false;
        return VoiceError.Ok;
    }
}
