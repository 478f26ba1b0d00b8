using System.Text.RegularExpressions;
using Velmora.Engine;

namespace Velmora;

/// <summary>Factories for base models and dress nodes, dress-record parsing, and mesh combining.</summary>
public static partial class AvatarHelper
{
    private static Action<SceneObject?>? _loadNodeHandlers;

    /// <summary>Listeners of part loads; nothing raises it.</summary>
    public static event Action<SceneObject?>? LoadNodeHandler
    {
        add => _loadNodeHandlers += value;
        remove => _loadNodeHandlers -= value;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex PartIdPattern();

    /// <summary>Whether a part or suit id may go into a resource path.</summary>
    public static bool IsValidPartId(string? id) => id is not null && PartIdPattern().IsMatch(id);

    public static void LoadBaseModel(int gender, AvatarMainType type, Action<SceneObject?> onComplete) =>
        LoadAsset(gender == 2 ? AvatarParamDefine.FemaleModelPath : AvatarParamDefine.MaleModelPath, onComplete);

    /// <summary>Loads a packaged model or template and hands an inactive instance, or null, to <paramref name="onComplete"/>.</summary>
    public static void LoadAsset(string name, Action<SceneObject?> onComplete) =>
        AvatarAssets.Load(name, asset => onComplete(AvatarAssets.InstantiateInactive(asset)));

    /// <summary>The part class of a slot, or null for a slot without one or an id that may not name a resource.</summary>
    public static AvatarNode? NewAvatarNode(AvatarMain avatar, AvatarNodeType nodeType, string nodeId)
    {
        if (nodeType is not (AvatarNodeType.Headwear or AvatarNodeType.Hair or AvatarNodeType.Hat or AvatarNodeType.Suit))
        {
            return null;
        }
        if (!IsValidPartId(nodeId))
        {
            EngineLog.Error($"Avatar part id '{nodeId}' of {nodeType} is refused: ids are letters, digits, '_' and '-'.");
            return null;
        }
        return nodeType switch
        {
            AvatarNodeType.Headwear => new AvatarHeadwear(avatar, nodeType, nodeId),
            AvatarNodeType.Hair => new AvatarHair(avatar, nodeType, nodeId),
            AvatarNodeType.Hat => new AvatarHat(avatar, nodeType, nodeId),
            _ => new AvatarSuit(avatar, nodeType, nodeId),
        };
    }

    public static string GetNodeIdFromDressInfo(AvatarDressInfo? dress, AvatarNodeType nodeType) => dress is null ? "" : nodeType switch
    {
        AvatarNodeType.Headwear => dress.Headwear ?? "",
        AvatarNodeType.Hair => dress.Hair ?? "",
        AvatarNodeType.Hat => dress.Hat ?? "",
        AvatarNodeType.Suit => dress.Suit ?? "",
        _ => "",
    };

    public static string GetNodeColorFromDressInfo(AvatarDressInfo? dress, AvatarNodeColor nodeProp) =>
        dress is not null && nodeProp == AvatarNodeColor.HairColor ? dress.HairColor ?? "" : "";

    /// <summary>The record's parts in slot order (Headwear, Hair, Hat, Suit) and its colours, each left out when empty.</summary>
    public static ((AvatarNodeType Type, string Id)[] Parts, (AvatarNodeColor Kind, string Value)[] Colors) ParseDressInfo(AvatarDressInfo? dress)
    {
        if (dress is null)
        {
            return ([], []);
        }
        var parts = new List<(AvatarNodeType, string)>();
        foreach (var type in Enum.GetValues<AvatarNodeType>().Where(t => t != AvatarNodeType.None).Order())
        {
            string id = GetNodeIdFromDressInfo(dress, type);
            if (id.Length > 0)
            {
                parts.Add((type, id));
            }
        }
        var colors = new List<(AvatarNodeColor, string)>();
        foreach (var kind in Enum.GetValues<AvatarNodeColor>().Where(k => k != AvatarNodeColor.None).Order())
        {
            string value = GetNodeColorFromDressInfo(dress, kind);
            if (value.Length > 0)
            {
                colors.Add((kind, value));
            }
        }
        return ([.. parts], [.. colors]);
    }
}
