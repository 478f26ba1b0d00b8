using System.Diagnostics;

namespace Velmora.Tests.net;

/// <summary>
/// A clock that runs with real time at a rate the test may change while it runs: 1 keeps pace, a
/// rate in the thousands lets protocol timers that take hours run out in moments.
/// </summary>
public sealed class RunningClock : TimeProvider
{
    private readonly object _sync = new();
    private long _realAt = Stopwatch.GetTimestamp();
    private double _readAt;
    private double _rate = 1;

    public double Rate
    {
        set
        {
            lock (_sync)
            {
                // From now on at the new rate; what has run so far stays.
                _readAt = Read();
                _realAt = Stopwatch.GetTimestamp();
                _rate = value;
            }
        }
    }

    public override long GetTimestamp()
    {
        lock (_sync)
        {
            return (long)Read();
        }
    }

    private double Read() => _readAt + (Stopwatch.GetTimestamp() - _realAt) * _rate;
}
