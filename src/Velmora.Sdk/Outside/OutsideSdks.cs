using Velmora.Engine;

namespace Velmora.Sdk.Outside;

/// <summary>
/// The outside services one run carries: the desktop's do-nothing ones unless the run was given
/// others before their first use. A null service is one the app does not carry.
/// </summary>
public sealed class OutsideSdks
{
    public IAnalyticsSdk Analytics { get; init; } = new DesktopAnalytics();

    public ICrashReportSdk? CrashReport { get; init; } = new DesktopCrashReport();

    public IAdAttributionSdk? AdAttribution { get; init; } = new DesktopAdAttribution();

    public static OutsideSdks Of(World world) => world.RunState.Get<OutsideSdks>();

    /// <summary>Gives the run these services; an error once the run has taken others.</summary>
    public static void Use(World world, OutsideSdks sdks)
    {
        if (!ReferenceEquals(world.RunState.Get(() => sdks), sdks))
        {
            throw new InvalidOperationException("The run already uses other outside services.");
        }
    }
}
