namespace Framework.UA;

/// <summary>A group of tweens played together: indices into the player's built tweens.</summary>
[Serializable]
public sealed class UAStrategy
{
    public List<int> list = [];
}
