in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _BloomThreshold;
out vec4 color;

// The bright part of the image at half size: what lies above the threshold, capped at the threshold's second value.
void main()
{
    vec2 texel = 1.0 / vec2(textureSize(_MainTex, 0));
    vec3 c = (texture(_MainTex, uv + texel * vec2(-0.5, -0.5)).rgb + texture(_MainTex, uv + texel * vec2(0.5, -0.5)).rgb
        + texture(_MainTex, uv + texel * vec2(-0.5, 0.5)).rgb + texture(_MainTex, uv + texel * vec2(0.5, 0.5)).rgb) * 0.25;
    float brightness = max(c.r, max(c.g, c.b));
    float above = clamp(brightness - _BloomThreshold.x, 0.0, _BloomThreshold.y);
    color = vec4(c * (above / max(brightness, 0.0001)), 1.0);
}
