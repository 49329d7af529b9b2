in vec2 uv;
uniform sampler2D _MainTex;
uniform float _Threshold;
out vec4 color;

// What lies above the threshold, averaged over the two rows that fold into one at half height.
void main()
{
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    vec3 c = (texture(_MainTex, uv + vec2(0.0, -0.5) * texel).rgb + texture(_MainTex, uv + vec2(0.0, 0.5) * texel).rgb) * 0.5;
    color = vec4(max(c - vec3(_Threshold), vec3(0.0)), 1.0);
}
