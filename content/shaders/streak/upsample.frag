in vec2 uv;
uniform sampler2D _MainTex;
uniform sampler2D _HighTexture;
uniform float _Stretch;
out vec4 color;

// The narrower level stretched back and added to the wider one: the further it carries, the longer the streak.
void main()
{
    float dx = 1.0 / float(textureSize(_MainTex, 0).x);
    vec3 low = (texture(_MainTex, uv - vec2(dx, 0.0)).rgb + 2.0 * texture(_MainTex, uv).rgb + texture(_MainTex, uv + vec2(dx, 0.0)).rgb) * 0.25;
    color = vec4(texture(_HighTexture, uv).rgb + low * _Stretch, 1.0);
}
