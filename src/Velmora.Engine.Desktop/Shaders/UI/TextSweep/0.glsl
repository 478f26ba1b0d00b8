#version 330 core
// Karaoke sweep over text: while "_ShowEffect" is on, the parts of the glyphs left of the screen x
// "_EffectBorderWorldPosX" take "_EffectColor"; the rest keep the text's own colour. The glyph's
// coverage (its alpha) stays the font's, so the swept part keeps the letter shapes.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _EffectColor;
uniform float _ShowEffect;
uniform float _EffectBorderWorldPosX;
out vec4 finalColor;

void main()
{
    vec4 texel = texture(texture0, fragTexCoord);
    vec4 color = fragColor * colDiffuse;
    if (_ShowEffect > 0.5 && gl_FragCoord.x < _EffectBorderWorldPosX)
    {
        color = vec4(_EffectColor.rgb, color.a * _EffectColor.a);
    }
    finalColor = vec4(color.rgb, color.a * texel.a);
}
