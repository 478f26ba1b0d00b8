/*
 * Shows whether a voice listener's memory and player counts grow as speakers come and go. Run
 * joins one VoiceEngine to a DrivenRoom, which stands in for the network: Speak raises
 * AudioReceived on the calling thread, and host.Step then advances the world. Each wave uses uids
 * not heard before, so whatever the listener keeps per speaker adds up in the rows Report prints.
 */
using System.Diagnostics;
using Velmora.Engine;
using Velmora.Sdk.Voice;
using Velmora.Sdk.Voice.Codec;

namespace Velmora.Bench.Audio;

/// <summary>
/// "voice-churn [MEMBERS]": one listener on a headless world hears members come in waves of 100,
/// each speak for half a second (Opus packets of a tone, coded once and shared) and go; memory (managed heap after a full collection, working set)
/// and the listener's live players are printed after every 500 members.
/// </summary>
public static class VoiceChurnMeasure
{
    private const int Wave = 100;
    private const float Frame = 0.1f;

    public static int Run(string[] args)
    {
        int members = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 3000;
        using var host = new HeadlessHost();
        host.Start();
        var room = new DrivenRoom();
        var listener = VoiceEngine.Create("app", room, host.World);
        listener.JoinChannel(null, "room", "", 0);
        host.Step(2, Frame);
        var tone = new List<VoicePacket>();
        new VoiceEncoder().Add([.. Enumerable.Range(0, VoiceEngine.SampleRate / 2).Select(i => Pcm16.FromFloat(0.5f * MathF.Sin(i * 0.06f)))], tone.Add);

        Console.WriteLine("| members so far | live players | speaker streams | audio sources | managed heap | working set |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|");
        Report(0, listener, host.World);
        // Whole waves are run, so 150 members become 200; zero or fewer leaves just the opening
        // report.
        for (int first = 1; first <= members; first += Wave)
        {
            for (int frame = 0; frame < 5; frame++)
            {
                for (int uid = first; uid < first + Wave; uid++)
                {
                    // Five 20 ms packets fill one 0.1 s step, so five steps use tone[0] to
                    // tone[24], the whole half second.
                    for (int i = frame * 5; i < frame * 5 + 5; i++)
                    {
                        // Each member's numbering starts at 0 and the timestamp moves on by one
                        // frame of samples per packet, as in a stream of its own.
                        room.Speak((uint)uid, tone[i] with { Sequence = (ushort)i, Timestamp = (uint)(i * VoiceEncoder.FrameSamples) });
                    }
                }
                host.Step(1, Frame);
            }
            // Three silent steps (0.3 s) follow each wave before the next one speaks or a report
            // is taken.
            host.Step(3, Frame);
            if ((first + Wave - 1) % 500 == 0)
            {
                Report(first + Wave - 1, listener, host.World);
            }
        }
        listener.Destroy();
        return 0;
    }

    private static void Report(int members, VoiceEngine listener, World world)
    {
        // The second collection frees objects whose finalizers ran after the first, so the heap
        // figure holds what is still referenced.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        double heap = GC.GetTotalMemory(true) / 1e6;
        double working = Process.GetCurrentProcess().WorkingSet64 / 1e6;
        Console.WriteLine($"| {members:N0} | {listener.PlaybackCount} | {listener.SpeakerCount} | {world.Audio.SourceCount} | {heap:F1} MB | {working:F1} MB |");
    }

    /// <summary>A room whose members speak when the run says so.</summary>
    private sealed class DrivenRoom : IVoiceRoom
    {
        public event Action<uint>? Joined;

        public event Action<int>? JoinFailed { add { } remove { } }

        public event Action<uint, int, byte[]>? DataReceived { add { } remove { } }

        public event Action<uint, VoicePacket>? AudioReceived;

        public void Speak(uint uid, VoicePacket packet) => AudioReceived?.Invoke(uid, packet);

        /// <summary>
        /// Answers inside the call, so a handler must be attached before joining. The uid asked for
        /// is ignored; 1,000,000 lies above the members' uids in a default run.
        /// </summary>
        public void Join(string channel, string key, uint uid) => Joined?.Invoke(1_000_000);

        public void Leave()
        {
        }

        public int SendData(int streamId, ReadOnlySpan<byte> payload) => VoiceError.Ok;

        public void SendAudio(VoicePacket packet)
        {
        }

        public void Dispose()
        {
        }
    }
}
