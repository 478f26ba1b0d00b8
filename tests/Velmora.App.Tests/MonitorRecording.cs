using System.Diagnostics;

namespace Velmora.App.Tests;

/// <summary>The null sink's monitor, recorded by parec as 16-bit mono at 48 kHz from the start until <see cref="StopAndMeasure"/>.</summary>
internal sealed class MonitorRecording : IDisposable
{
    private readonly Process _parec;
    private readonly MemoryStream _pcm = new();
    private readonly Task _copy;

    public MonitorRecording()
    {
        var start = new ProcessStartInfo(NullSinkServer.FindCommand("parec")!) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { $"--device={NullSinkServer.SinkName}.monitor", "--raw", "--format=s16le", "--rate=48000", "--channels=1" })
        {
            start.ArgumentList.Add(argument);
        }
        foreach (var (name, value) in NullSinkServer.ClientEnvironment)
        {
            start.Environment[name] = value;
        }
        _parec = Process.Start(start)!;
        _parec.ErrorDataReceived += (_, _) => { };
        _parec.BeginErrorReadLine();
        _copy = _parec.StandardOutput.BaseStream.CopyToAsync(_pcm);
    }

    /// <summary>Ends the recording: its length in seconds and its level, the root mean square of the samples from 0 to 1.</summary>
    public (double Seconds, double Level) StopAndMeasure()
    {
        Dispose();
        _copy.Wait();
        var bytes = _pcm.ToArray();
        int count = bytes.Length / 2;
        double sum = 0;
        for (int i = 0; i < count; i++)
        {
            double sample = BitConverter.ToInt16(bytes, 2 * i) / 32768.0;
            sum += sample * sample;
        }
        return (count / 48000.0, count == 0 ? 0 : Math.Sqrt(sum / count));
    }

    public void Dispose()
    {
        if (!_parec.HasExited)
        {
            _parec.Kill();
            _parec.WaitForExit();
        }
    }
}
