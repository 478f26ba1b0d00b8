namespace Velmora.Engine;

/// <summary>
/// A load that completes on a later frame than the one it was asked in. A frame routine can yield
/// it; the file is read on the main thread at the first check in a later frame.
/// </summary>
public sealed class AssetRequest : IRoutineWait
{
    private readonly FrameClock _clock;
    private readonly int _askedInFrame;
    private Func<Asset?>? _load;
    private Asset? _asset;

    internal AssetRequest(string? path, FrameClock clock, Func<Asset?> load)
    {
        Path = path;
        _clock = clock;
        _askedInFrame = clock.FrameCount;
        _load = load;
    }

    public string? Path { get; }

    public bool IsDone
    {
        get
        {
            if (_load is not null && _clock.FrameCount != _askedInFrame)
            {
                var load = _load;
                _load = null;
                _asset = load();
            }
            return _load is null;
        }
    }

    /// <summary>The loaded asset once done; null before, and when there was nothing to load.</summary>
    public Asset? Asset => IsDone ? _asset : null;

    public bool KeepWaiting => !IsDone;
}
