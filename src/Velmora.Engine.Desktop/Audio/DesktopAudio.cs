namespace Velmora.Engine.Desktop;

/// <summary>Gives a world the machine's sound: OpenAL Soft output and microphones, or the silent output when no device opens.</summary>
public static class DesktopAudio
{
    /// <summary>Attaches the devices; without an output device the world keeps its silent, clock-driven one and the log says so once.</summary>
    public static void Attach(World world)
    {
        if (OpenAlOutput.TryOpen(out string reason) is { } output)
        {
            world.Audio.AttachOutput(output);
            world.Audio.Microphone = new OpenAlMicrophone();
            return;
        }
        EngineLog.Warning($"Audio: {reason}; playing silently, sources still advance with the clock.");
    }
}
