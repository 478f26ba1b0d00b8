namespace Velmora.Engine.Desktop.Tests;

/// <summary>
/// The tests that open the window or the sound device. Raylib keeps one window and its GL context
/// per process and OpenAL one current context, so these run one at a time while the other test
/// classes run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DeviceCollection
{
    public const string Name = "One window and sound device at a time";
}
