/*
 * Keeps the colour values last chosen for one material and writes them to it when it is there.
 * ChangeColorWithConfig reads an entry from AvatarDataMgr, stores it and then sets the shader
 * properties; ResumeColor goes back to white base and shade colours.
 */
using Velmora.Engine;

namespace Velmora;

/// <summary>Colour state of one material (a hair's), coloured from the hair-colour table.</summary>
public sealed class AvatarColor
{
    private Material? _material;
    private readonly ColorType _colorType;
    private readonly Color _orgColor = Color.White;
    private readonly Color _orgShadeColor = Color.White;
    private Color _curColor = Color.White;
    private float _curMetallic;
    private Color _curShadeColor = Color.White;

    public AvatarColor(ColorType colorType)
    {
        _colorType = colorType;
    }

    public ColorType Kind => _colorType;

    /// <summary>
    /// Only stores the reference: the material gets its colours with the next ChangeColorWithConfig
    /// or ResumeColor.
    /// </summary>
    public void SetMaterial(Material? material) => _material = material;

    public Color GetCurrentColor() => _curColor;

    public float CurrentMetallic => _curMetallic;

    public Color CurrentShadeColor => _curShadeColor;

    public void ChangeColorWithConfig(int index)
    {
        var entry = AvatarDataMgr.Instance.GetHairColorData(index);
        // Alpha comes from the original colour, 1 for white, not from the table.
        _curColor = new Color(entry.Color.R, entry.Color.G, entry.Color.B, _orgColor.A);
        _curMetallic = entry.Metallic;
        _curShadeColor = entry.ShadeColor;
        // Without a material the values are still kept, so the getters report the chosen colour.
        if (_material is not null)
        {
            _material.SetColor("_BaseColor", _curColor);
            _material.SetFloat("_Metallic", _curMetallic);
            _material.SetColor("_ShadeColor", _curShadeColor);
            _material.SetColor("_SpecColor", new Color(1, 1, 1, entry.SpecularAlpha));
        }
    }

    public void ResumeColor()
    {
        _curColor = _orgColor;
        _curShadeColor = _orgShadeColor;
        if (_material is not null)
        {
            _material.SetColor("_BaseColor", _curColor);
            _material.SetColor("_ShadeColor", _curShadeColor);
        }
    }

    public void SetInitColor(Color color)
    {
    }
}
