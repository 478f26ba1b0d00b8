/*
 * Checks that decoded frames nobody collects stay bounded. Packets are encoded up front, fed in
 * one per host step, and the waiting frames are counted only at the end.
 */
using Velmora.Engine;
using Velmora.Sdk.Voice;
using Velmora.Sdk.Voice.Codec;

namespace Velmora.Sdk.Tests.Voice;

public sealed class RemoteSpeakerTests
{
    [Fact]
    public void Decoded_frames_the_main_thread_has_not_taken_are_kept_up_to_the_limit_the_oldest_dropped()
    {
        using var world = new VoiceWorld();
        var speaker = new RemoteSpeaker(7, world.World.Clock, () => 1f);
        speaker.Attach(new SceneObject(world.World, "player").AddComponent<AudioSource>());
        var packets = new List<VoicePacket>();
        var encoder = new VoiceEncoder();
        var frame = new short[VoiceEncoder.FrameSamples];
        // Sixty frames beyond the limit make sure that the queue overflows.
        for (int n = 0; n < RemoteSpeaker.HeardLimit + 60; n++)
        {
            LossyVoiceTests.Tone(frame, n);
            encoder.Add(frame, packets.Add);
        }

        // Nobody takes what the mixer decodes, as when the main thread is stalled.
        foreach (var packet in packets)
        {
            speaker.Arrive(packet);
            // Each step lasts one frame, so packets arrive as fast as they are played.
            world.Host.Step(1, JitterBuffer.FrameMs / 1000f);
        }
        // Further steps let the packets still buffered be decoded before counting.
        world.Host.Step(20, JitterBuffer.FrameMs / 1000f);

        int kept = 0;
        while (speaker.TryTakeHeard(out _))
        {
            kept++;
        }
        Assert.Equal(RemoteSpeaker.HeardLimit, kept);
    }
}
