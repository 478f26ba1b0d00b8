using Velmora.Engine.Desktop;

namespace Velmora.Testing;

/// <summary>A test that opens a real window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!DesktopHost.DisplayAvailable)
        {
            Skip = "needs a display: set DISPLAY or run under xvfb-run (./test.sh does)";
        }
    }
}
