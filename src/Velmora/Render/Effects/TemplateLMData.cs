using System.Numerics;
using Velmora.Engine;

/// <summary>
/// The baked light maps of a template object: each created instance appends its textures to the
/// world's light-map list and points its renderers at them, so baked lighting survives instantiation.
/// </summary>
public sealed class TemplateLMData : Component
{
    public sealed class RendererInfo
    {
        public MaterialRenderer? renderer;
        public int lightmapIndex;
        public Vector4 lightmapOffsetScale;
    }

    public RendererInfo[]? m_RendererInfo;
    public Texture[] m_LightmapsColor = [];
    public Texture[] _lightmapsDir = [];

    protected override void OnCreated()
    {
        if (m_RendererInfo is not { Length: > 0 })
        {
            return;
        }
        var graphics = SceneObject.World.Graphics;
        var current = graphics.Lightmaps;
        var lightmaps = new LightmapData[current.Length + m_LightmapsColor.Length];
        current.CopyTo(lightmaps, 0);
        for (int i = 0; i < m_LightmapsColor.Length; i++)
        {
            lightmaps[current.Length + i] = new LightmapData(m_LightmapsColor[i], i < _lightmapsDir.Length ? _lightmapsDir[i] : null);
        }
        ApplyRendererInfo(m_RendererInfo, current.Length);
        graphics.Lightmaps = lightmaps;
    }

    /// <summary>Points each info's renderer (those that exist) at its light map past <paramref name="lightmapOffsetIndex"/>.</summary>
    public static void ApplyRendererInfo(RendererInfo[] infos, int lightmapOffsetIndex)
    {
        foreach (var info in infos)
        {
            if (Component.IsNullOrDestroyed(info.renderer))
            {
                continue;
            }
            info.renderer!.LightmapIndex = lightmapOffsetIndex + info.lightmapIndex;
            info.renderer.LightmapScaleOffset = info.lightmapOffsetScale;
        }
    }
}
