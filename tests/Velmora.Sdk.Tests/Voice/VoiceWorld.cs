using System.Net;
using Velmora.Engine;
using Velmora.Sdk.Voice;
using Velmora.Sdk.Voice.Relay;

namespace Velmora.Sdk.Tests.Voice;

/// <summary>
/// A headless world with voice engines in it, over the in-process room or a loopback relay, and
/// what their events reported, in order.
/// </summary>
public sealed class VoiceWorld : IDisposable
{
    private readonly List<VoiceEngine> _engines = [];

    public VoiceWorld(string? microphone = null)
    {
        Host = new HeadlessHost();
        Host.World.Audio.Microphone = microphone is null ? new ScriptedMicrophone() : new ScriptedMicrophone(microphone);
        Host.Start();
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public List<string> Events { get; } = [];

    public VoiceEngine InProcess(string name) => Watch(name, VoiceEngine.Create("app", new InProcessRoom(World), World));

    public VoiceEngine Relayed(string name, IPEndPoint relay) => Watch(name, VoiceEngine.Create("app", new UdpRelayRoom(relay), World));

    public VoiceEngine Watch(string name, VoiceEngine engine)
    {
        _engines.Add(engine);
        engine.OnStreamMessage += (uid, stream, data, length) => Events.Add($"{name} got {Convert.ToHexString(data)} from {uid} on {stream}");
        engine.OnAudioMixingStateChanged += (state, reason) => Events.Add($"{name} mixing {state} {reason}");
        engine.OnClientRoleChanged += (old, role) => Events.Add($"{name} role {old} -> {role}");
        return engine;
    }

    /// <summary>Steps frames until the condition holds; false when it never does within a few seconds.</summary>
    public bool StepUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
            {
                return false;
            }
            Host.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        foreach (var engine in _engines)
        {
            engine.Destroy();
        }
        Host.Dispose();
    }
}
