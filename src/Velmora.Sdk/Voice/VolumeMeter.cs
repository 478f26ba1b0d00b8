using Velmora.Sdk.Voice.Janus;

namespace Velmora.Sdk.Voice;

/// <summary>
/// The levels behind the engine's volume report: the loudest frame of each speaker since the last
/// report (decoded here, or said by a server that mixes), smoothed over reports. Volumes run from
/// 0 (silence) to 255 (full scale), a straight line over the audio level's −dBov.
/// </summary>
internal sealed class VolumeMeter
{
    /// <summary>Below this −dBov a speaker counts as speaking (the level the Janus room judges talking by).</summary>
    public const int SpeakingLevel = 50;

    private readonly Dictionary<uint, int> _loudest = [];
    private readonly Dictionary<uint, int> _told = [];
    private readonly Dictionary<uint, double> _smoothed = [];

    public void Measure(uint uid, ReadOnlySpan<short> pcm) =>
        _loudest[uid] = Math.Min(_loudest.GetValueOrDefault(uid, 127), RtpPacket.Level(pcm));

    /// <summary>A level a server measured; it holds until the server says another.</summary>
    public void Tell(uint uid, int level) => _told[uid] = level;

    public void Forget(uint uid)
    {
        _loudest.Remove(uid);
        _told.Remove(uid);
        _smoothed.Remove(uid);
    }

    public void Clear()
    {
        _loudest.Clear();
        _told.Clear();
        _smoothed.Clear();
    }

    /// <summary>
    /// Each speaker heard since the last report or still smoothing down, weighing the past reports
    /// <paramref name="smooth"/> times the new one; starts the next interval.
    /// </summary>
    public SpeakerVolume[] Report(int smooth)
    {
        smooth = Math.Max(0, smooth);
        var report = new List<SpeakerVolume>();
        foreach (uint uid in _loudest.Keys.Union(_told.Keys).Union(_smoothed.Keys).ToArray())
        {
            int level = Math.Min(_loudest.GetValueOrDefault(uid, 127), _told.GetValueOrDefault(uid, 127));
            double volume = 255.0 * (127 - level) / 127;
            double smoothed = _smoothed.TryGetValue(uid, out double before) ? (before * smooth + volume) / (smooth + 1) : volume;
            if (smoothed < 1 && level == 127)
            {
                _smoothed.Remove(uid);
                continue;
            }
            _smoothed[uid] = smoothed;
            report.Add(new SpeakerVolume(uid, (int)Math.Round(smoothed), level < SpeakingLevel));
        }
        _loudest.Clear();
        return [.. report];
    }
}
