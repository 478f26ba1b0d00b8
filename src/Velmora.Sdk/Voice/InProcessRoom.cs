/*
 * Connects voice engines of one world without a network. Join registers the room under its user id
 * in a channel held by the run's shared Channels object, and sending raises the receive events of
 * the other members directly. That shared object is also the lock for membership, while data and
 * audio handlers run outside it.
 */
using Velmora.Sdk.Voice.Codec;

namespace Velmora.Sdk.Voice;

/// <summary>
/// A room inside one process: every engine of the same world that joins a channel name meets the
/// others there. Channel keys are not checked. Members hear each other at once, on the caller's thread.
/// </summary>
public sealed class InProcessRoom(Velmora.Engine.World world) : IVoiceRoom
{
    private readonly Channels _channels = world.RunState.Get<Channels>();
    private Channels.Channel? _channel;
    private uint _uid;

    public event Action<uint>? Joined;

    public event Action<int>? JoinFailed;

    public event Action<uint, int, byte[]>? DataReceived;

    public event Action<uint, VoicePacket>? AudioReceived;

    public void Join(string channel, string key, uint uid)
    {
        // A room sits in one channel at a time, so even a join refused below has already left the
        // old one.
        Leave();
        lock (_channels)
        {
            var room = _channels.Open(channel);
            if (uid == 0)
            {
                uid = _channels.NextUid();
                // Callers may have chosen ids the counter has yet to reach: with 1 and 2 taken, a
                // fresh counter ends at 3.
                while (room.Members.ContainsKey(uid))
                {
                    uid = _channels.NextUid();
                }
            }
            else if (room.Members.ContainsKey(uid))
            {
                JoinFailed?.Invoke(VoiceError.UidInUse);
                return;
            }
            room.Members[uid] = this;
            _channel = room;
            _uid = uid;
        }
        Joined?.Invoke(uid);
    }

    public void Leave()
    {
        lock (_channels)
        {
            if (_channel is null)
            {
                return;
            }
            _channel.Members.Remove(_uid);
            _channel = null;
        }
    }

    public int SendData(int streamId, ReadOnlySpan<byte> payload)
    {
        byte[] copy = payload.ToArray();
        foreach (var member in Others())
        {
            // Each receiver gets its own array, so one changing it cannot affect the others.
            member.DataReceived?.Invoke(_uid, streamId, (byte[])copy.Clone());
        }
        return _channel is null ? VoiceError.NotInChannel : VoiceError.Ok;
    }

    public void SendAudio(VoicePacket packet)
    {
        foreach (var member in Others())
        {
            member.AudioReceived?.Invoke(_uid, packet);
        }
    }

    public void Dispose() => Leave();

    private InProcessRoom[] Others()
    {
        lock (_channels)
        {
            // The array is a snapshot, so a handler may join or leave during a send without
            // disturbing the loop.
            return _channel is null ? [] : [.. _channel.Members.Values.Where(m => m != this)];
        }
    }

    /// <summary>The channels of one world run.</summary>
    private sealed class Channels
    {
        private readonly Dictionary<string, Channel> _open = [];
        /// <summary>
        /// Counts across all channels of the run; the first id given is 1, as 0 asks Join to pick.
        /// </summary>
        private uint _lastUid;

        public Channel Open(string name)
        {
            if (!_open.TryGetValue(name, out var channel))
            {
                _open[name] = channel = new Channel();
            }
            return channel;
        }

        public uint NextUid() => ++_lastUid;

        public sealed class Channel
        {
            public Dictionary<uint, InProcessRoom> Members { get; } = [];
        }
    }
}
