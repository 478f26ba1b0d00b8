using Raylib_cs;

namespace Velmora.Engine.Desktop;

/// <summary>
/// Drawing copies of the engine's fonts, holding glyphs only for the characters drawn so far: when a
/// frame uses a new character the font is loaded again with it, so a Chinese face never loads whole.
/// The engine's fallback font (no file) draws with the drawing library's built-in font.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at; smaller and larger text is scaled from it.</summary>
    public const int BaseSize = 48;

    private readonly Dictionary<Font, (Raylib_cs.Font Gpu, HashSet<int> Codepoints)> _loaded = [];

    /// <summary>Makes sure every character of the frame's canvases is loaded.</summary>
    public void Prepare(IReadOnlyList<CanvasBatch> batches)
    {
        // Made only when a character is missing: most frames have none.
        Dictionary<Font, HashSet<int>>? wanted = null;
        for (int i = 0; i < batches.Count; i++)
        {
            CollectMissing(batches[i].Commands, ref wanted);
        }
        Load(wanted);
    }

    /// <summary>Makes sure every character of a list of draw commands is loaded.</summary>
    public void Prepare(IReadOnlyList<UIDrawCommand> commands)
    {
        Dictionary<Font, HashSet<int>>? wanted = null;
        CollectMissing(commands, ref wanted);
        Load(wanted);
    }

    private void CollectMissing(IReadOnlyList<UIDrawCommand> commands, ref Dictionary<Font, HashSet<int>>? wanted)
    {
        for (int i = 0; i < commands.Count; i++)
        {
            var command = commands[i];
            if (command.Kind != UIDrawKind.Glyph || command.Font?.Data is null)
            {
                continue;
            }
            if (_loaded.TryGetValue(command.Font, out var entry) && entry.Codepoints.Contains(command.Codepoint))
            {
                continue;
            }
            wanted ??= [];
            if (!wanted.TryGetValue(command.Font, out var set))
            {
                wanted[command.Font] = set = [];
            }
            set.Add(command.Codepoint);
        }
    }

    private void Load(Dictionary<Font, HashSet<int>>? wanted)
    {
        if (wanted is null)
        {
            return;
        }
        foreach (var (font, codepoints) in wanted)
        {
            // Printable ASCII comes with every load, so most Latin text never reloads.
            for (int c = 0x20; c < 0x7F; c++)
            {
                codepoints.Add(c);
            }
            if (_loaded.TryGetValue(font, out var old))
            {
                codepoints.UnionWith(old.Codepoints);
                Raylib.UnloadFont(old.Gpu);
            }
            var array = codepoints.Order().ToArray();
            var gpu = Raylib.LoadFontFromMemory(".ttf", font.Data!, BaseSize, array, array.Length);
            Raylib.SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
            _loaded[font] = (gpu, codepoints);
        }
    }

    public Raylib_cs.Font Get(Font? font) =>
        font is not null && _loaded.TryGetValue(font, out var entry) ? entry.Gpu : Raylib.GetFontDefault();

    public void Dispose()
    {
        foreach (var (gpu, _) in _loaded.Values)
        {
            Raylib.UnloadFont(gpu);
        }
        _loaded.Clear();
    }
}
