using System.Collections.Concurrent;
using Velmora.Engine;
using Velmora.Sdk.Voice.Codec;

namespace Velmora.Sdk.Voice;

/// <summary>
/// One remote speaker as this client hears them. Packets go into the jitter buffer as they arrive,
/// on the room's thread, and the mixer decodes the frames that are due into the player just before
/// each block it mixes, on the output's thread: the frame step is out of the path, so a slow step
/// neither delays the voice nor leaves a gap in it. The decoded frames are queued for the main
/// thread's volume meter and call recording.
/// </summary>
internal sealed class RemoteSpeaker(uint uid, FrameClock clock, Func<float> gain)
{
    /// <summary>Decoded frames kept for the main thread: 5 s. A main thread stalled longer loses the oldest, not memory.</summary>
    internal const int HeardLimit = 250;

    private readonly Lock _lock = new();
    private readonly SpeakerStream _stream = new();
    private readonly ConcurrentQueue<short[]> _heard = new();
    private VoicePlayback? _playback;

    public uint Uid => uid;

    /// <summary>The player, once the main thread has made it.</summary>
    public VoicePlayback? Playback => _playback;

    /// <summary>The depth the jitter buffer plays at now, in ms.</summary>
    public double DepthMs
    {
        get
        {
            lock (_lock)
            {
                return _stream.Buffer.DepthMs;
            }
        }
    }

    /// <summary>Any thread: the packet goes into the jitter buffer, timed by the real clock as it is now.</summary>
    public void Arrive(VoicePacket packet)
    {
        lock (_lock)
        {
            _stream.Arrive(packet, Now);
        }
    }

    /// <summary>Main thread: gives the speaker its player on <paramref name="source"/>, which the mixer then feeds.</summary>
    public void Attach(AudioSource source)
    {
        var playback = new VoicePlayback(source, uid, VoicePlayback.MixerLead);
        lock (_lock)
        {
            // Frames that came due before the player was made (its step came later than the buffer's
            // depth after the first packet) are dropped: queued in the player, they would keep the
            // voice that much late for as long as it goes on without a pause.
            _stream.Pull(Now, _ => { });
        }
        source.SceneObject.World.Audio.SetFeed(source, _ => Feed(playback));
        _playback = playback;
    }

    /// <summary>Main thread: the next frame the mixer decoded, for the meter and the recording.</summary>
    public bool TryTakeHeard(out short[] pcm) => _heard.TryDequeue(out pcm!);

    private double Now => clock.RealTimeNow * 1000;

    private void Feed(VoicePlayback playback)
    {
        playback.Step();
        lock (_lock)
        {
            _stream.Pull(Now, pcm =>
            {
                playback.Write(pcm, gain());
                _heard.Enqueue(pcm);
                if (_heard.Count > HeardLimit)
                {
                    _heard.TryDequeue(out _);
                }
            });
        }
    }
}
