namespace Velmora;

/// <summary>Settings the launcher hands the system before the first scene starts.</summary>
public static class LaunchSettings
{
    /// <summary>A script folder used in place of the packaged one, or null.</summary>
    public static string? ScriptsFolder { get; set; }
}
