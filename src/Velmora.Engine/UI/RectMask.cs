namespace Velmora.Engine;

/// <summary>Clips everything below its object to its rectangle (on screen, axis-aligned).</summary>
public sealed class RectMask : UIBehaviour
{
}
