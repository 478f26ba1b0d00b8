namespace Framework.UI;

/// <summary>Where the packaged UI templates lie: the root template "UIRoot" and the list cells.</summary>
public static class UISettings
{
    /// <summary>Packaged asset folder of the UI templates, ending in "/".</summary>
    public static string TemplateFolder { get; set; } = "UI/";
}
