using Velmora.Engine.Desktop;

namespace Velmora.Testing;

/// <summary>A test that opens a real window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string NoDisplay = "needs a display: set DISPLAY, or run the tests through ./test.sh, which starts one";

    public WindowFactAttribute()
    {
        if (!DesktopHost.DisplayAvailable)
        {
            Skip = NoDisplay;
        }
    }
}

/// <summary>A table of cases that open a real window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DesktopHost.DisplayAvailable)
        {
            Skip = WindowFactAttribute.NoDisplay;
        }
    }
}
