in vec2 uv;
uniform sampler2D _MainTex;
uniform sampler2D _HighTexture;
uniform float _Stretch;
out vec4 color;

// The narrower level stretched back along the row (a tent of seven taps, three of its texels to each side) and
// added to the wider one: the further it carries, the longer the streak. Only the row is sampled, never the
// rows above or below, so the light stays on the row it came from.
void main()
{
    float dx = 1.0 / float(textureSize(_MainTex, 0).x);
    vec3 low = vec3(0.0);
    for (int i = -3; i <= 3; i++)
    {
        low += (4.0 - abs(float(i))) * texture(_MainTex, uv + vec2(float(i) * dx, 0.0)).rgb;
    }

    color = vec4(texture(_HighTexture, uv).rgb + (low / 16.0) * _Stretch, 1.0);
}
