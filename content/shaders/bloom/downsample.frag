in vec2 uv;
uniform sampler2D _MainTex;
out vec4 color;

// A 3x3 tent over the larger level: each halving spreads the light a little further.
void main()
{
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    vec3 sum = vec3(0.0);
    for (int y = -1; y <= 1; y++)
    {
        for (int x = -1; x <= 1; x++)
        {
            float weight = (2.0 - abs(float(x))) * (2.0 - abs(float(y)));
            sum += texture(_MainTex, uv + texel * vec2(x, y)).rgb * weight;
        }
    }

    color = vec4(sum / 16.0, 1.0);
}
