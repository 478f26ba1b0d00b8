namespace Velmora.Engine;

/// <summary>A ring of the last mixed frames, one row per output channel, for the spectrum.</summary>
internal sealed class OutputHistory(int capacity)
{
    private readonly float[][] _channels = [new float[capacity], new float[capacity]];
    private int _next;

    public void Append(float[] stereo, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _channels[0][_next] = stereo[i * 2];
            _channels[1][_next] = stereo[i * 2 + 1];
            _next = (_next + 1) % capacity;
        }
    }

    /// <summary>Copies the newest destination.Length frames of a channel, oldest first.</summary>
    public void CopyLast(float[] destination, int channel)
    {
        var ring = _channels[channel];
        int start = ((_next - destination.Length) % capacity + capacity) % capacity;
        for (int i = 0; i < destination.Length; i++)
        {
            destination[i] = ring[(start + i) % capacity];
        }
    }

    public void Clear()
    {
        Array.Clear(_channels[0]);
        Array.Clear(_channels[1]);
        _next = 0;
    }
}
