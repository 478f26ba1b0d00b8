namespace Velmora.App.Tests;

/// <summary>
/// The tests that open the window in this process. Raylib keeps one window per process, so these run
/// one at a time while the other test classes (which start the app as its own process) run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessWindowCollection
{
    public const string Name = "One in-process window at a time";
}
