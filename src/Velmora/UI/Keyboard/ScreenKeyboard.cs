using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The screen keyboard of one run. The desktop has none: its height, in canvas units, starts as the
/// run's setting (<see cref="RunSettings.KeyboardHeight"/>) and a developer may change it while the run goes on.
/// </summary>
internal sealed class ScreenKeyboard
{
    public static ScreenKeyboard Of(World world) => world.RunState.Get(() => new ScreenKeyboard { Height = world.Settings.KeyboardHeight });

    public float Height { get; set; }
}
