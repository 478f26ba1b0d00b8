namespace Velmora.Sdk.Outside;

/// <summary>What one share sends: texts, links, the picture by address or by path, and the share type.</summary>
public sealed class ShareContent
{
    public string? Text { get; set; }

    public string? Title { get; set; }

    public string? TitleUrl { get; set; }

    public string? Url { get; set; }

    public string? ImageUrl { get; set; }

    public string? ImagePath { get; set; }

    public int ShareType { get; set; }
}
