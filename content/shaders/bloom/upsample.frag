in vec2 uv;
uniform sampler2D _MainTex;
uniform sampler2D _HigherMipBloomTex;
uniform float _BloomSpread;
out vec4 color;

// The smaller level, widened by the spread, added to the next larger one.
void main()
{
    vec2 texel = _BloomSpread / vec2(textureSize(_MainTex, 0));
    vec3 low = vec3(0.0);
    for (int y = -1; y <= 1; y++)
    {
        for (int x = -1; x <= 1; x++)
        {
            float weight = (2.0 - abs(float(x))) * (2.0 - abs(float(y)));
            low += texture(_MainTex, uv + texel * vec2(x, y)).rgb * weight;
        }
    }

    color = vec4(texture(_HigherMipBloomTex, uv).rgb + low / 16.0, 1.0);
}
