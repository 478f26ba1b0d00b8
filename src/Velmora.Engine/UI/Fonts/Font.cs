namespace Velmora.Engine;

/// <summary>
/// A font for the UI: its single-face file data, which the renderer uploads, and its metrics, read
/// from the file so text is measured with no window. Without a file (no font installed) it falls back
/// to fixed advances: half an em for characters below U+2E80, a full em for CJK and beyond, ascender
/// 0.8 em and descender 0.2 em; the renderer then draws with its built-in font and the measures are
/// only approximate.
/// </summary>
public sealed class Font
{
    /// <summary>The Chinese-capable face the set-up installs (Debian fonts-wqy-microhei).</summary>
    public const string DefaultFontFile = "wqy-microhei.ttc";

    private static Font? _default;

    private Font(string name, byte[]? data, TrueTypeFace? face)
    {
        Name = name;
        Data = data;
        Face = face;
    }

    public string Name { get; }

    /// <summary>The single-face font file, or null for the fixed-advance fallback.</summary>
    public byte[]? Data { get; }

    public TrueTypeFace? Face { get; }

    public static Font Fallback { get; } = new("fixed-advance fallback", null, null);

    /// <summary>Reads a .ttf, or the first face of a .ttc.</summary>
    public static Font FromFile(string path)
    {
        var data = FontCollection.ExtractFace(File.ReadAllBytes(path));
        return new Font(Path.GetFileNameWithoutExtension(path), data, TrueTypeFace.Read(data));
    }

    /// <summary>
    /// The default UI font: the first .ttf or .ttc in the packaged "fonts" folder, else the installed
    /// default face (from the set-up's .deps tree or the system), else
    /// <see cref="Fallback"/> with a warning.
    /// </summary>
    public static Font Default => _default ??= LoadDefault();

    private static Font LoadDefault()
    {
        foreach (string path in DefaultCandidates())
        {
            try
            {
                return FromFile(path);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                EngineLog.Warning($"The font '{path}' cannot be read: {e.Message}");
            }
        }
        EngineLog.Warning($"No UI font found ({DefaultFontFile}); text is measured with fixed advances.");
        return Fallback;
    }

    private static IEnumerable<string> DefaultCandidates()
    {
        string packaged = Path.Combine(RunSettings.PackagedDataFolder, "fonts");
        if (Directory.Exists(packaged))
        {
            foreach (string file in Directory.EnumerateFiles(packaged).Order(StringComparer.Ordinal))
            {
                if (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                {
                    yield return file;
                }
            }
        }
        if (InstalledDefault() is { } installed)
        {
            yield return installed;
        }
    }

    /// <summary>The installed default face, from the set-up's .deps tree or the system; null when neither has it.</summary>
    internal static string? InstalledDefault() => DepsRoot.FindFile(Path.Combine("usr/share/fonts/truetype/wqy", DefaultFontFile));

    /// <summary>Advance of one character at <paramref name="size"/> pixels.</summary>
    public float Advance(int codepoint, float size)
    {
        if (Face is null)
        {
            return size * (codepoint < 0x2E80 ? 0.5f : 1f);
        }
        return Face.Advance(codepoint) * size / Face.UnitsPerEm;
    }

    /// <summary>Distance from the top of a line to its baseline at <paramref name="size"/> pixels.</summary>
    public float Ascent(float size) => Face is null ? size * 0.8f : Face.Ascender * size / Face.UnitsPerEm;

    /// <summary>Height of one line (ascender to descender plus the line gap) at <paramref name="size"/> pixels.</summary>
    public float LineHeight(float size) => Face is null ? size : (Face.Ascender - Face.Descender + Face.LineGap) * size / Face.UnitsPerEm;
}
