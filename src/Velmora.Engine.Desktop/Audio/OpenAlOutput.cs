/*
 * TryOpen makes the device and its context, and Start hands the mixer to a thread running Pump.
 * Pump fills and queues the blocks through Fill, then keeps refilling the ones already played.
 * Dispose cancels the shared stop token, waits for the thread to release its source and buffers,
 * and only then takes down the context and device those belong to.
 */
namespace Velmora.Engine.Desktop;

/// <summary>
/// Plays the mix through the default OpenAL Soft device: a thread of its own keeps a queue of
/// eight 10 ms blocks filled from the software mixer, so frame hitches do not break the sound.
/// </summary>
public sealed unsafe class OpenAlOutput : IAudioOutput
{
    /// <summary>
    /// More blocks ride out a longer stall but delay new sounds more: eight blocks of 10 ms are
    /// about 80 ms.
    /// </summary>
    private const int QueuedBlocks = 8;

    private readonly IntPtr _device;
    private readonly IntPtr _context;
    private readonly CancellationTokenSource _stop = new();
    private Thread? _thread;
    private bool _disposed;

    private OpenAlOutput(IntPtr device, IntPtr context, int sampleRate)
    {
        _device = device;
        _context = context;
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    /// <summary>Where OpenAL Soft's library is (in .deps or on the system), or null when it is not installed.</summary>
    public static string? LibraryPath => OpenAl.LibraryPath;

    /// <summary>Opens the default device at 48 kHz; null, with the reason, when there is none.</summary>
    public static OpenAlOutput? TryOpen(out string reason)
    {
        reason = "";
        // Asked before any OpenAL function, so a missing library becomes a reason instead of an
        // exception.
        if (OpenAl.LoadError is { } error)
        {
            reason = error;
            return null;
        }
        IntPtr device = OpenAl.alcOpenDevice(null);
        if (device == IntPtr.Zero)
        {
            reason = "no OpenAL output device opens";
            return null;
        }
        // The attributes are pairs of key and value, ended by a zero.
        int* attributes = stackalloc int[] { OpenAl.AlcFrequency, AudioSystem.DefaultSampleRate, 0 };
        IntPtr context = OpenAl.alcCreateContext(device, attributes);
        if (context == IntPtr.Zero)
        {
            // No object owns the device yet, so it has to be closed here.
            OpenAl.alcCloseDevice(device);
            reason = "the OpenAL output device gives no context";
            return null;
        }
        // The device may run at another rate than the one asked for, so the real one is read back;
        // the default stands in when none is reported.
        int rate = 0;
        OpenAl.alcGetIntegerv(device, OpenAl.AlcFrequency, 1, &rate);
        return new OpenAlOutput(device, context, rate > 0 ? rate : AudioSystem.DefaultSampleRate);
    }

    public void Start(AudioSystem mixer)
    {
        _thread = new Thread(() => Pump(mixer)) { IsBackground = true, Name = "Audio output", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>
    /// Nothing to do per frame: the thread feeds the device at its own pace.
    /// </summary>
    public void OnFrame(float unscaledDelta)
    {
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _stop.Cancel();
        // The thread's clean-up needs the context, so it gets up to two seconds to finish before
        // the context goes.
        _thread?.Join(TimeSpan.FromSeconds(2));
        // A context must not be current when it is destroyed.
        OpenAl.alcMakeContextCurrent(IntPtr.Zero);
        OpenAl.alcDestroyContext(_context);
        OpenAl.alcCloseDevice(_device);
    }

    private void Pump(AudioSystem mixer)
    {
        OpenAl.alcMakeContextCurrent(_context);
        uint source;
        OpenAl.alGenSources(1, &source);
        var buffers = new uint[QueuedBlocks];
        var block = new float[mixer.BlockFrames * AudioSystem.OutputChannels];
        var pcm = new short[block.Length];
        fixed (uint* all = buffers)
        {
            OpenAl.alGenBuffers(QueuedBlocks, all);
            // The whole queue is filled before playing starts, so the source begins with its full
            // reserve.
            foreach (uint buffer in buffers)
            {
                Fill(mixer, buffer, block, pcm);
            }
            OpenAl.alSourceQueueBuffers(source, QueuedBlocks, all);
        }
        OpenAl.alSourcePlay(source);
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                int processed = 0;
                OpenAl.alGetSourcei(source, OpenAl.AlBuffersProcessed, &processed);
                // Played buffers come off the front, are refilled and rejoin at the back, so the
                // same eight go round and the blocks stay in order.
                for (int i = 0; i < processed; i++)
                {
                    uint buffer;
                    OpenAl.alSourceUnqueueBuffers(source, 1, &buffer);
                    Fill(mixer, buffer, block, pcm);
                    OpenAl.alSourceQueueBuffers(source, 1, &buffer);
                }
                int state = 0;
                OpenAl.alGetSourcei(source, OpenAl.AlSourceState, &state);
                if (state != OpenAl.AlPlaying)
                {
                    // Every queued block played before new ones came (a stall): start again.
                    OpenAl.alSourcePlay(source);
                }
                // Waits 3 ms, well under one block, and wakes at once when Dispose cancels.
                _stop.Token.WaitHandle.WaitOne(3);
            }
        }
        catch (Exception e)
        {
            // Left unhandled on this thread, an exception would end the process; here it is logged
            // and only the sound stops.
            EngineLog.Exception(e);
        }
        finally
        {
            OpenAl.alSourceStop(source);
            OpenAl.alDeleteSources(1, &source);
            fixed (uint* all = buffers)
            {
                OpenAl.alDeleteBuffers(QueuedBlocks, all);
            }
        }
    }

    private void Fill(AudioSystem mixer, uint buffer, float[] block, short[] pcm)
    {
        mixer.RenderBlock(block);
        for (int i = 0; i < block.Length; i++)
        {
            pcm[i] = Pcm16.FromFloat(block[i]);
        }
        fixed (short* data = pcm)
        {
            // The size is in bytes: 480 stereo frames are 960 samples, so 1920 bytes.
            OpenAl.alBufferData(buffer, OpenAl.AlFormatStereo16, data, pcm.Length * sizeof(short), SampleRate);
        }
    }
}
