namespace Framework.UA;

/// <summary>A tween asset: the tween settings and the strategies that group them.</summary>
[Serializable]
public sealed class UAObject
{
    public List<UAStrategy> strategyList = [];

    public List<UAConfig> list = [];
}
