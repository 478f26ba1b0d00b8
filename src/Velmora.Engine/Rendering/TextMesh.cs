using System.Numerics;

namespace Velmora.Engine;

/// <summary>
/// Text standing in the 3D scene at its transform's position, drawn as a billboard: always upright
/// and facing the camera, centred on the position, as large as its world scale makes it at its
/// distance. One font unit is <see cref="CharacterSize"/> world units before the transform's scale,
/// so the text is <see cref="FontSize"/> × <see cref="CharacterSize"/> × scale high. Text behind the
/// camera, or scaled to nothing, is not drawn. The text is drawn as it stands: no markup.
/// </summary>
public sealed class TextMesh : Component
{
    private List<TextLine>? _lines;
    private string? _laidText;
    private Font? _laidFont;
    private int _laidSize;

    public string Text { get; set; } = "";

    public Font? Font { get; set; }

    public int FontSize { get; set; } = 48;

    /// <summary>World units per font unit before the transform's scale.</summary>
    public float CharacterSize { get; set; } = 1f;

    public Color Color { get; set; } = Color.White;

    public Font UsedFont => Font ?? Engine.Font.Default;

    protected internal override void OnEnable() => SceneObject.World.Tracked.TextMeshes.Join(this);

    protected internal override void OnDisable() => SceneObject.World.Tracked.TextMeshes.Leave(this);

    /// <summary>Adds the text's characters as seen by <paramref name="camera"/>, in screen pixels, to <paramref name="into"/>.</summary>
    internal void AddGlyphs(Camera camera, List<UIDrawCommand> into)
    {
        if (Text.Length == 0)
        {
            return;
        }
        var world = Transform.LocalToWorld;
        var screen = camera.WorldToScreenPoint(world.Translation);
        float depth = screen.Z;
        if (depth <= camera.NearClip)
        {
            return;
        }
        float unitsHigh = CharacterSize * new Vector3(world.M21, world.M22, world.M23).Length();
        float pixelsPerUnit = camera.Orthographic
            ? camera.PixelRect.Height / (2 * camera.OrthographicSize)
            : camera.PixelRect.Height / (2 * depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        float scale = unitsHigh * pixelsPerUnit;
        if (scale <= 0 || float.IsNaN(scale))
        {
            return;
        }
        var font = UsedFont;
        var lines = Lines(font);
        float lineHeight = font.LineHeight(FontSize) * scale;
        float top = screen.Y + lines.Count * lineHeight / 2;
        var color = Color;
        for (int i = 0; i < lines.Count; i++, top -= lineHeight)
        {
            var line = lines[i];
            float left = screen.X - line.Width * scale / 2;
            var glyphs = line.Glyphs;
            for (int g = 0; g < glyphs.Count; g++)
            {
                var (codepoint, x, _) = glyphs[g];
                if (codepoint != ' ')
                {
                    var at = new Vector2(left + x * scale, top);
                    into.Add(new UIDrawCommand(UIDrawKind.Glyph, at, at, at, at, default, color, null, font, codepoint, FontSize * scale, false, null));
                }
            }
        }
    }

    // Laid out again only when the text, font or size changed: the text is drawn every frame.
    private List<TextLine> Lines(Font font)
    {
        if (_lines is null || _laidText != Text || _laidFont != font || _laidSize != FontSize)
        {
            _lines = TextLayout.Lines(font, Text, FontSize, null);
            _laidText = Text;
            _laidFont = font;
            _laidSize = FontSize;
        }
        return _lines;
    }
}
