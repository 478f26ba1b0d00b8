using Velmora.Engine;

namespace Framework.UI;

/// <summary>An invisible hit area: takes the pointer over its rectangle and draws nothing.</summary>
public sealed class UINoDrawingRayCast : Graphic
{
    protected override void AddDrawCommands(UIDrawContext context)
    {
    }
}
