using System.Numerics;
using System.Threading;

namespace Velmora.Engine;

/// <summary>
/// How a surface is drawn: a shader name and named float, int, colour, vector and texture properties,
/// keywords, tags and a render queue. A material can be shared by many renderers; a renderer's own
/// instance (<see cref="MaterialRenderer.Material"/>) is a copy made on first use.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>Base colour property of the lit shader.</summary>
    public const string BaseColorProperty = "_BaseColor";

    /// <summary>Base colour texture property of the lit shader.</summary>
    public const string BaseMapProperty = "_BaseMap";

    /// <summary>Render queue of opaque geometry.</summary>
    public const int GeometryQueue = 2000;

    /// <summary>Whether a surface writes depth (1) or not (0, for blended surfaces).</summary>
    public const string ZWriteProperty = "_ZWrite";

    private static int _nextInstanceId;
    private static int _nextPropertyId;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> _propertyIds = new(StringComparer.Ordinal);

    // The surface settings of an opaque surface, read when a material does not set them.
    private static readonly Dictionary<string, int> _surfaceIntDefaults = new() { ["_SrcBlend"] = 1, ["_DstBlend"] = 0, [ZWriteProperty] = 1 };

    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, int> _ints = [];
    private readonly Dictionary<string, Color> _colors = [];
    private readonly Dictionary<string, Vector4> _vectors = [];
    private readonly Dictionary<string, Matrix4x4> _matrices = [];
    private readonly Dictionary<string, Texture?> _textures = [];
    private readonly HashSet<string> _keywords = [];
    private readonly Dictionary<string, string> _tags = [];
    private readonly HashSet<string> _disabledPasses = [];

    public Material(string name = "Material", string shader = "Lit")
    {
        MaterialName = name;
        Shader = shader;
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
    }

    /// <summary>A new material of that shader, named after it.</summary>
    public Material(Shader shader)
        : this(shader.Name, shader.Name)
    {
    }

    /// <summary>A copy of every setting of <paramref name="source"/>, with a new instance id.</summary>
    public Material(Material source)
        : this(source.MaterialName, source.Shader)
    {
        RenderQueue = source.RenderQueue;
        Copy(source._floats, _floats);
        Copy(source._ints, _ints);
        Copy(source._colors, _colors);
        Copy(source._vectors, _vectors);
        Copy(source._matrices, _matrices);
        Copy(source._textures, _textures);
        Copy(source._tags, _tags);
        _keywords.UnionWith(source._keywords);
        _disabledPasses.UnionWith(source._disabledPasses);
    }

    public string MaterialName { get; set; }

    public string Shader { get; set; }

    /// <summary>Unique per material object, copies included.</summary>
    public int InstanceId { get; }

    /// <summary>Lower queues draw first; 2500 and above draw after every opaque surface, back to front.</summary>
    public int RenderQueue { get; set; } = GeometryQueue;

    /// <summary>The base colour ("_BaseColor"), white when unset.</summary>
    public Color Color
    {
        get => GetColor(BaseColorProperty, Color.White);
        set => SetColor(BaseColorProperty, value);
    }

    /// <summary>The base colour texture ("_BaseMap").</summary>
    public Texture? MainTexture
    {
        get => GetTexture(BaseMapProperty);
        set => SetTexture(BaseMapProperty, value);
    }

    /// <summary>Raised by every change, so a renderer can tell a changed material from an unchanged one.</summary>
    public int Version { get; private set; }

    // What a GPU program of the material's shader is given, by uniform name (see MaterialUniforms).
    internal IReadOnlyDictionary<string, float> Floats => _floats;

    internal IReadOnlyDictionary<string, int> Ints => _ints;

    internal IReadOnlyDictionary<string, Color> Colors => _colors;

    internal IReadOnlyDictionary<string, Vector4> Vectors => _vectors;

    internal IReadOnlyDictionary<string, Matrix4x4> Matrices => _matrices;

    internal IReadOnlyDictionary<string, Texture?> Textures => _textures;

    /// <summary>A number standing for a property name for the whole process: the same name always gives the same number.</summary>
    public static int PropertyToId(string name) => _propertyIds.GetOrAdd(name, static _ => Interlocked.Increment(ref _nextPropertyId));

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _ints.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _matrices.ContainsKey(name) || _textures.ContainsKey(name);

    public void SetFloat(string name, float value) => Set(_floats, name, value);

    public float GetFloat(string name, float fallback = 0) => _floats.GetValueOrDefault(name, fallback);

    public void SetInt(string name, int value) => Set(_ints, name, value);

    /// <summary>The int property; unset, the opaque surface's value of a surface setting ("_SrcBlend" 1, "_DstBlend" 0, "_ZWrite" 1), else 0.</summary>
    public int GetInt(string name) => _ints.TryGetValue(name, out int value) ? value : _surfaceIntDefaults.GetValueOrDefault(name);

    public int GetInt(string name, int fallback) => _ints.GetValueOrDefault(name, fallback);

    public void SetColor(string name, Color value) => Set(_colors, name, value);

    public Color GetColor(string name) => GetColor(name, Color.Clear);

    public Color GetColor(string name, Color fallback) => _colors.GetValueOrDefault(name, fallback);

    public void SetVector(string name, Vector4 value) => Set(_vectors, name, value);

    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetMatrix(string name, Matrix4x4 value) => Set(_matrices, name, value);

    public Matrix4x4 GetMatrix(string name) => _matrices.GetValueOrDefault(name, Matrix4x4.Identity);

    public void SetTexture(string name, Texture? value) => Set(_textures, name, value);

    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword))
        {
            Version++;
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword))
        {
            Version++;
        }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>Sets a tag ("RenderType" = "Transparent", say); an empty value removes it.</summary>
    public void SetOverrideTag(string tag, string value)
    {
        if (string.IsNullOrEmpty(value))
        {
            _tags.Remove(tag);
        }
        else
        {
            _tags[tag] = value;
        }
        Version++;
    }

    /// <summary>Switches one of the shader's passes (by light mode, "ShadowCaster" say) for this material; all are on at first.</summary>
    public void SetShaderPassEnabled(string lightMode, bool enabled)
    {
        if (enabled ? _disabledPasses.Remove(lightMode) : _disabledPasses.Add(lightMode))
        {
            Version++;
        }
    }

    public bool GetShaderPassEnabled(string lightMode) => !_disabledPasses.Contains(lightMode);

    /// <summary>Whether this material draws with that pass: its shader has it and it is not switched off.</summary>
    public bool DrawsPass(string lightMode) => GetShaderPassEnabled(lightMode) && ShaderPasses.Has(Shader, lightMode);

    public string GetTag(string tag, string fallback = "") => _tags.GetValueOrDefault(tag, fallback);

    private void Set<T>(Dictionary<string, T> values, string name, T value)
    {
        values[name] = value;
        Version++;
    }

    /// <summary>Makes every value, keyword and pass switch those of <paramref name="source"/>, in place.</summary>
    internal Material CopyValuesFrom(Material source)
    {
        MaterialName = source.MaterialName;
        Shader = source.Shader;
        RenderQueue = source.RenderQueue;
        Replace(source._floats, _floats);
        Replace(source._ints, _ints);
        Replace(source._colors, _colors);
        Replace(source._vectors, _vectors);
        Replace(source._matrices, _matrices);
        Replace(source._textures, _textures);
        Replace(source._tags, _tags);
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
        _disabledPasses.Clear();
        _disabledPasses.UnionWith(source._disabledPasses);
        Version++;
        return this;
    }

    private static void Replace<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        to.Clear();
        Copy(from, to);
    }

    private static void Copy<T>(Dictionary<string, T> from, Dictionary<string, T> to)
    {
        foreach (var (key, value) in from)
        {
            to[key] = value;
        }
    }

    public override string ToString() => $"Material '{MaterialName}'";
}
