#version 330 core
// Gaussian blur along x, "_BlurScale" texels per step: nine weighted samples, or in
// "_BilinearMode" five, placed between texels so the filtering does the rest.
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform float _BlurScale;
uniform int _BilinearMode;
out vec4 finalColor;

void main()
{
    vec2 texel = vec2(1.0, 0.0) / vec2(textureSize(_MainTex, 0)) * max(_BlurScale, 1.0);
    vec4 sum;
    if (_BilinearMode != 0)
    {
        sum = texture(_MainTex, fragTexCoord) * 0.2270270270;
        sum += (texture(_MainTex, fragTexCoord + texel * 1.3846153846) + texture(_MainTex, fragTexCoord - texel * 1.3846153846)) * 0.3162162162;
        sum += (texture(_MainTex, fragTexCoord + texel * 3.2307692308) + texture(_MainTex, fragTexCoord - texel * 3.2307692308)) * 0.0702702703;
    }
    else
    {
        float weights[5] = float[](0.2270270270, 0.1945945946, 0.1216216216, 0.0540540541, 0.0162162162);
        sum = texture(_MainTex, fragTexCoord) * weights[0];
        for (int i = 1; i < 5; i++)
        {
            sum += (texture(_MainTex, fragTexCoord + texel * float(i)) + texture(_MainTex, fragTexCoord - texel * float(i))) * weights[i];
        }
    }
    finalColor = sum;
}
