#version 330 core
// A reflecting surface drawn again over itself: the reflection texture where the surface lies on
// screen, blended in by its coverage times "_Reflectivity" (0.5 when the material sets none).
uniform sampler2D _ReflectionTex;
uniform vec4 _ViewportRect;
uniform float _Reflectivity;
out vec4 finalColor;

void main()
{
    vec4 reflection = texture(_ReflectionTex, (gl_FragCoord.xy - _ViewportRect.xy) / _ViewportRect.zw);
    float strength = _Reflectivity > 0.0 ? _Reflectivity : 0.5;
    finalColor = vec4(reflection.rgb, reflection.a * strength);
}
