using Velmora.Engine;
using Velmora.Lua;

/// <summary>
/// Fades every renderer of a character to a transparent alpha and puts the materials back exactly as
/// they were. The renderers and their surface settings are saved once, at the first fade or save:
/// parts added later are not picked up.
/// </summary>
public sealed class CharacterShaderHelper : Component
{
    private const string SurfaceProperty = "_Surface";
    private const string BlendProperty = "_Blend";
    private const string RenderTypeTag = "RenderType";
    private const string SrcBlendProperty = "_SrcBlend";
    private const string DstBlendProperty = "_DstBlend";
    private const string AlphaTestKeyword = "_ALPHATEST_ON";
    private const string AlphaBlendKeyword = "_ALPHABLEND_ON";
    private const string AlphaPremultiplyKeyword = "_ALPHAPREMULTIPLY_ON";

    // Blend factors of the blended surface: source alpha, one minus source alpha.
    private const int SourceAlpha = 5;
    private const int OneMinusSourceAlpha = 10;
    private const int TransparentQueue = 3000;

    /// <summary>The saved surface settings by material instance id.</summary>
    [LuaHidden]
    public Dictionary<int, MatData> datas = [];

    [LuaHidden]
    public MaterialRenderer[]? renderers;

    [LuaHidden]
    public bool hasSaved;

    /// <summary>The saved surface settings of one material.</summary>
    public struct MatData
    {
        public float _Surface;
        public float _Blend;
        public string RenderType;
        public int renderQueue;
        public int _SrcBlend;
        public int _DstBlend;
        public int _ZWrite;
        public bool _ALPHATEST_ON;
        public bool _ALPHABLEND_ON;
        public bool _ALPHAPREMULTIPLY_ON;
        public float alpha;
    }

    /// <summary>Once only: takes the renderers under the component and saves the settings of each one's own material.</summary>
    public void SaveMaterialData()
    {
        if (hasSaved)
        {
            return;
        }
        renderers = [.. SceneObject.GetComponentsInChildren<MaterialRenderer>(includeInactive: true)];
        foreach (var renderer in renderers)
        {
            if (renderer.Material is { } material)
            {
                datas[material.InstanceId] = Save(material);
            }
        }
        hasSaved = true;
    }

    /// <summary>Makes every saved material an alpha-blended surface with its main colour's alpha at <paramref name="alpha"/>.</summary>
    public void SetAlpha(float alpha)
    {
        SaveMaterialData();
        foreach (var material in SavedMaterials())
        {
            material.SetFloat(SurfaceProperty, 1);
            material.SetFloat(BlendProperty, 0);
            material.SetOverrideTag(RenderTypeTag, "Transparent");
            material.RenderQueue = TransparentQueue;
            material.SetInt(SrcBlendProperty, SourceAlpha);
            material.SetInt(DstBlendProperty, OneMinusSourceAlpha);
            material.SetInt(Material.ZWriteProperty, 0);
            material.DisableKeyword(AlphaTestKeyword);
            material.EnableKeyword(AlphaBlendKeyword);
            material.DisableKeyword(AlphaPremultiplyKeyword);
            material.Color = material.Color.WithAlpha(alpha);
        }
    }

    /// <summary>Puts every saved material back as saved; nothing before the first save.</summary>
    public void Restore()
    {
        if (!hasSaved)
        {
            return;
        }
        foreach (var material in SavedMaterials())
        {
            if (!datas.TryGetValue(material.InstanceId, out var data))
            {
                continue;
            }
            material.SetFloat(SurfaceProperty, data._Surface);
            material.SetFloat(BlendProperty, data._Blend);
            material.SetOverrideTag(RenderTypeTag, data.RenderType);
            material.RenderQueue = data.renderQueue;
            material.SetInt(SrcBlendProperty, data._SrcBlend);
            material.SetInt(DstBlendProperty, data._DstBlend);
            material.SetInt(Material.ZWriteProperty, data._ZWrite);
            Switch(material, AlphaTestKeyword, data._ALPHATEST_ON);
            Switch(material, AlphaBlendKeyword, data._ALPHABLEND_ON);
            Switch(material, AlphaPremultiplyKeyword, data._ALPHAPREMULTIPLY_ON);
            material.Color = material.Color.WithAlpha(data.alpha);
        }
    }

    private static MatData Save(Material material) => new()
    {
        _Surface = material.GetFloat(SurfaceProperty),
        _Blend = material.GetFloat(BlendProperty),
        RenderType = material.GetTag(RenderTypeTag),
        renderQueue = material.RenderQueue,
        _SrcBlend = material.GetInt(SrcBlendProperty),
        _DstBlend = material.GetInt(DstBlendProperty),
        _ZWrite = material.GetInt(Material.ZWriteProperty),
        _ALPHATEST_ON = material.IsKeywordEnabled(AlphaTestKeyword),
        _ALPHABLEND_ON = material.IsKeywordEnabled(AlphaBlendKeyword),
        _ALPHAPREMULTIPLY_ON = material.IsKeywordEnabled(AlphaPremultiplyKeyword),
        alpha = material.Color.A,
    };

    // The own material of every saved renderer still there.
    private IEnumerable<Material> SavedMaterials()
    {
        foreach (var renderer in renderers ?? [])
        {
            if (!IsNullOrDestroyed(renderer) && renderer.Material is { } material)
            {
                yield return material;
            }
        }
    }

    private static void Switch(Material material, string keyword, bool on)
    {
        if (on)
        {
            material.EnableKeyword(keyword);
        }
        else
        {
            material.DisableKeyword(keyword);
        }
    }
}
