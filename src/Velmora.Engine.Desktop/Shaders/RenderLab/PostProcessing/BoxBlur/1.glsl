#version 330 core
// Box blur along y: the mean of 2 "_KernelSize" + 1 samples "_BlurScale" texels apart. In
// "_BilinearMode" each sample sits between two texels, so the filter averages twice the width.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform int _KernelSize;
uniform float _BlurScale;
uniform int _BilinearMode;
out vec4 finalColor;

void main()
{
    vec2 texel = vec2(0.0, 1.0) / vec2(textureSize(_MainTex, 0)) * max(_BlurScale, 1.0);
    float spread = _BilinearMode != 0 ? 2.0 : 1.0;
    float shift = _BilinearMode != 0 ? 0.5 : 0.0;
    int size = clamp(_KernelSize, 1, 4);
    vec4 sum = vec4(0.0);
    for (int i = -size; i <= size; i++)
    {
        sum += texture(_MainTex, fragTexCoord + texel * (float(i) * spread + shift));
    }
    finalColor = sum / float(2 * size + 1);
}
