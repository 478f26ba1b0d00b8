using Velmora.Engine;

/// <summary>Holds the dress-icon pictures the template gives it.</summary>
public sealed class DressIconContainer : UIBehaviour
{
    public Sprite[] Sprites = [];

    public Sprite[] GetAllIcon() => Sprites;
}
