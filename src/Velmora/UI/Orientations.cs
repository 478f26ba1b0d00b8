using Velmora.Engine;

namespace Framework.UI;

internal static class Orientations
{
    /// <summary>True for the landscape turns, false for the portrait ones, null for any other orientation.</summary>
    public static bool? IsLandscape(ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown => false,
        ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight => true,
        _ => null,
    };
}
