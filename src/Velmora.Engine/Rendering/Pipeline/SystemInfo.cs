namespace Velmora.Engine;

/// <summary>What the graphics device says about itself.</summary>
public static class SystemInfo
{
    /// <summary>Setting that replaces the reported GPU name (to try the quality tiers of other devices).</summary>
    public const string GpuNameVariable = "VELMORA_GPU_NAME";

    private sealed class State
    {
        public string? Reported;
    }

    /// <summary>Set by a host with a graphics device for its run (the GL renderer string on the desktop).</summary>
    public static string? ReportedGraphicsDeviceName
    {
        get => World.CurrentRunState.Get<State>().Reported;
        set => World.CurrentRunState.Get<State>().Reported = value;
    }

    /// <summary>The setting when given, else the host's report, else "none" (headless).</summary>
    public static string graphicsDeviceName =>
        Environment.GetEnvironmentVariable(GpuNameVariable) is { Length: > 0 } configured ? configured
        : string.IsNullOrEmpty(ReportedGraphicsDeviceName) ? "none" : ReportedGraphicsDeviceName;
}
