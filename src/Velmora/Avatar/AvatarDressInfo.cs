/// <summary>A dress record, filled by the scripts: part ids per slot and the hair colour index, as texts; empty means no part.</summary>
public sealed class AvatarDressInfo
{
    public string Uid { get; set; } = "";

    public string BgId { get; set; } = "";

    public string BgVal { get; set; } = "";

    public string Hair { get; set; } = "";

    /// <summary>Index into the hair-colour table, as decimal text.</summary>
    public string HairColor { get; set; } = "";

    public string Headwear { get; set; } = "";

    public string Hat { get; set; } = "";

    public string Suit { get; set; } = "";
}
