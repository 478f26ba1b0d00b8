/*
 * Forwards recording calls to the current world's microphone device and keeps no state; without a
 * current world, World.Running throws InvalidOperationException.
 */
namespace Velmora.Engine;

/// <summary>The microphones of the running world (<see cref="AudioSystem.Microphone"/>).</summary>
public static class Microphone
{
    private static IMicrophoneDevice Device => World.Running.Audio.Microphone;

    /// <summary>
    /// Builds an array from the device's list on each read.
    /// </summary>
    public static string[] Devices => [.. Device.Devices];

    public static AudioClip? Start(string? device, bool loop, int lengthSeconds, int frequency) =>
        Device.Start(device, loop, lengthSeconds, frequency);

    public static int GetPosition(string? device) => Device.GetPosition(device);

    public static bool IsRecording(string? device) => Device.IsRecording(device);

    public static void End(string? device) => Device.End(device);
}
