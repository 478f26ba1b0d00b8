using System.Numerics;
using Framework.UI;
using Velmora.Engine;

namespace Velmora.App.Tests;

/// <summary>Where the main screen's controls stand in the window, for the headless and the window checks.</summary>
internal static class ScreenRects
{
    /// <summary>The box round a control on the screen (a turning one included), in the engine's bottom-up pixels.</summary>
    public static (Vector2 Min, Vector2 Max) RectOf(SceneObject obj)
    {
        var corners = obj.GetComponent<RectTransform>()!.WorldCorners().Select(c => new Vector2(c.X, c.Y)).ToList();
        return (corners.Aggregate(Vector2.Min), corners.Aggregate(Vector2.Max));
    }

    public static bool Overlap((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    /// <summary>The main screen's panel.</summary>
    public static UIPanel MainView() => FUI.Instance!.uiRoot!.Normal!.FindChild("MainScreen")!.SceneObject.GetComponent<UIPanel>()!;
}
