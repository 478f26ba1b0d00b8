using System.Diagnostics;
using Velmora.Engine;

namespace Velmora.Bench.Audio;

/// <summary>
/// An output that takes 10 ms blocks from the mixer on a thread of its own by the real clock, as a
/// device does (without a device's queue after the mixer), and hands each block's left channel and
/// the time it was taken, in ms of <paramref name="clock"/>, to <paramref name="taken"/>.
/// </summary>
public sealed class ClockedOutput(Stopwatch clock, Action<float[], double> taken) : IAudioOutput
{
    private readonly CancellationTokenSource _stop = new();
    private Thread? _thread;

    public int SampleRate => AudioSystem.DefaultSampleRate;

    public void Start(AudioSystem mixer)
    {
        _thread = new Thread(() => Pump(mixer)) { IsBackground = true, Name = "Clocked output", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public void OnFrame(float unscaledDelta)
    {
    }

    public void Dispose()
    {
        _stop.Cancel();
        _thread?.Join();
    }

    private void Pump(AudioSystem mixer)
    {
        var block = new float[mixer.BlockFrames * AudioSystem.OutputChannels];
        var left = new float[mixer.BlockFrames];
        double blockMs = 1000.0 * mixer.BlockFrames / SampleRate;
        double next = clock.Elapsed.TotalMilliseconds;
        while (!_stop.IsCancellationRequested)
        {
            if (clock.Elapsed.TotalMilliseconds < next)
            {
                Thread.Sleep(1);
                continue;
            }
            mixer.RenderBlock(block);
            for (int i = 0; i < left.Length; i++)
            {
                left[i] = block[i * AudioSystem.OutputChannels];
            }
            taken(left, clock.Elapsed.TotalMilliseconds);
            next += blockMs;
        }
    }
}
