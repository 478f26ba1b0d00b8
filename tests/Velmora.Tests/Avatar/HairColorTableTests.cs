/*
 * Checks the hair color table and the color component that reads it. The scene holds back the load
 * of the table that the manager's Init asks for, so a test chooses when the data arrives through
 * Deliver, or passes JSON straight to ParseHairColor. Lookups outside the list fall back to one
 * default entry, which the material test then follows into the shader properties.
 */
using Velmora.Engine;

namespace Velmora.Tests.Avatar;

public sealed class HairColorTableTests : IDisposable
{
    /// <summary>
    /// With loadHairColors false the request stays pending, which lets the first test see the table
    /// while it is still empty.
    /// </summary>
    private readonly AvatarScene _scene = new(loadHairColors: false);

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// In order: color, shade color, specular alpha and metallic.
    /// </summary>
    private static readonly HairColorData _default = new(Color.Black, Color.Black, 0.8f, 0);

    [Fact]
    public void The_table_is_empty_until_the_asset_arrives_and_indices_outside_it_give_the_default()
    {
        var table = AvatarDataMgr.Instance;
        Assert.Empty(table.mHairColorList);
        Assert.Equal(_default, table.GetHairColorData(0));
        _scene.Deliver(AvatarDataMgr.ConfigPath);

        Assert.Equal(6, table.mHairColorList.Count);
        Assert.Equal(_default, table.GetHairColorData(-1));
        // Six entries make 0 to 5 valid, so 6 is the first index past the end.
        Assert.Equal(_default, table.GetHairColorData(6));
        // "3F7FE0" without "#" reads as "#3F7FE0".
        Assert.Equal(new Color(0x3F / 255f, 0x7F / 255f, 0xE0 / 255f), table.GetHairColorData(4).Color);
        Assert.Equal(0.9f, table.GetHairColorData(4).SpecularAlpha, 4);
    }

    [Fact]
    public void A_hair_coloured_outside_the_table_turns_black_with_the_default_specular()
    {
        _scene.Deliver(AvatarDataMgr.ConfigPath);
        var color = new AvatarColor(ColorType.Hair);
        var material = new Material("hair");
        color.SetMaterial(material);
        // Index 99 is outside the table, so the default entry is what reaches the material set
        // just before.
        color.ChangeColorWithConfig(99);
        Assert.Equal(Color.Black, material.GetColor("_BaseColor"));
        Assert.Equal(Color.Black, material.GetColor("_ShadeColor"));
        Assert.Equal(new Color(1, 1, 1, 0.8f), material.GetColor("_SpecColor"));
        // The fallback of -1 tells a metallic value that was written as 0 from one that was never
        // set.
        Assert.Equal(0f, material.GetFloat("_Metallic", -1));

        // Resuming brings back the white base color the material had before the change.
        color.ResumeColor();
        Assert.Equal(Color.White, material.GetColor("_BaseColor"));
    }

    /// <summary>
    /// In the first row the second entry is complete, but its metallic is the integer 1, and that
    /// ends the reading; 1e0 in the next row is accepted as a fraction, and there the missing
    /// shade_color ends it. An unreadable color or an unknown key does not stop an entry, and text
    /// without the list or without valid JSON gives an empty table and no exception.
    /// </summary>
    [Theory]
    [InlineData("""{"HairColor":[{"color":"#FF0000","shade_color":"#00FF00","metallic":0.5,"specular_color_alpha":1.0},{"color":"#0000FF","shade_color":"#000000","metallic":1,"specular_color_alpha":0.5}]}""", 1)]
    [InlineData("""{"HairColor":[{"color":"#FF0000","shade_color":"#00FF00","metallic":0.5,"specular_color_alpha":1e0},{"color":"#0000FF","metallic":0.0,"specular_color_alpha":0.5}]}""", 1)]
    [InlineData("""{"HairColor":[{"color":"nonsense","shade_color":"#00FF00","metallic":0.5,"specular_color_alpha":1.0,"other":3}]}""", 1)]
    [InlineData("""{"Colors":[]}""", 0)]
    [InlineData("""not json""", 0)]
    public void Reading_stops_at_a_malformed_entry_and_keeps_those_before(string json, int count)
    {
        var table = AvatarDataMgr.Instance;
        table.ParseHairColor(json);
        Assert.Equal(count, table.mHairColorList.Count);
        if (count > 0)
        {
            var first = table.mHairColorList[0];
            // An unreadable color string becomes Clear and the entry is kept.
            Assert.Equal(json.Contains("nonsense") ? Color.Clear : new Color(1, 0, 0), first.Color);
            Assert.Equal(new Color(0, 1, 0), first.ShadeColor);
        }
    }
}
