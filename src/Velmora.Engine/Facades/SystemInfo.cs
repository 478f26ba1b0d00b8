namespace Velmora.Engine;

/// <summary>What the running world's graphics device says about itself.</summary>
public static class SystemInfo
{
    /// <summary>Set by a host with a graphics device for its run (the GL renderer string on the desktop).</summary>
    public static string? ReportedGraphicsDeviceName
    {
        get => World.Running.Graphics.ReportedDeviceName;
        set => World.Running.Graphics.ReportedDeviceName = value;
    }

    /// <summary>The run's setting (<see cref="RunSettings.GpuName"/>) when given, else the host's report, else "none" (headless).</summary>
    public static string graphicsDeviceName =>
        World.Running.Settings.GpuName is { Length: > 0 } configured ? configured
        : string.IsNullOrEmpty(ReportedGraphicsDeviceName) ? "none" : ReportedGraphicsDeviceName;
}
