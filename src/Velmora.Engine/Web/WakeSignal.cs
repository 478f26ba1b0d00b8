using System.Threading.Tasks.Sources;

namespace Velmora.Engine;

/// <summary>
/// A wake-up one thread awaits and another gives, reused for every wait so that waiting allocates
/// nothing. One wait at a time; a cancelled token ends the wait with <see cref="OperationCanceledException"/>.
/// </summary>
internal sealed class WakeSignal : IValueTaskSource
{
    private ManualResetValueTaskSourceCore<bool> _core = new() { RunContinuationsAsynchronously = true };
    private CancellationTokenRegistration _registration;
    private CancellationToken _token;
    private int _armed;

    /// <summary>Starts a wait; the caller arms it under the same lock that <see cref="Wake"/> is given under.</summary>
    public ValueTask WaitAsync(CancellationToken cancel)
    {
        _core.Reset();
        _token = cancel;
        Volatile.Write(ref _armed, 1);
        _registration = cancel.UnsafeRegister(static state => ((WakeSignal)state!).End(cancelled: true), this);
        return new ValueTask(this, _core.Version);
    }

    /// <summary>Ends the running wait, if there is one.</summary>
    public void Wake() => End(cancelled: false);

    private void End(bool cancelled)
    {
        // Wake and cancellation may race: the first one ends the wait.
        if (Interlocked.Exchange(ref _armed, 0) != 1)
        {
            return;
        }
        if (cancelled)
        {
            _core.SetException(new OperationCanceledException(_token));
        }
        else
        {
            _core.SetResult(true);
        }
    }

    void IValueTaskSource.GetResult(short token)
    {
        _registration.Dispose();
        _core.GetResult(token);
    }

    ValueTaskSourceStatus IValueTaskSource.GetStatus(short token) => _core.GetStatus(token);

    void IValueTaskSource.OnCompleted(Action<object?> continuation, object? state, short token, ValueTaskSourceOnCompletedFlags flags) =>
        _core.OnCompleted(continuation, state, token, flags);
}
