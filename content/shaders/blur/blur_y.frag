in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _BlurParameter;
out vec4 color;

// Five Gaussian taps along one axis, as far apart as the strength says: a constant image stays constant.
void main()
{
    vec2 step = vec2(0.0, _BlurParameter.y) / vec2(textureSize(_MainTex, 0));
    color = texture(_MainTex, uv) * 0.2270270
        + (texture(_MainTex, uv + step * 1.3846154) + texture(_MainTex, uv - step * 1.3846154)) * 0.3162162
        + (texture(_MainTex, uv + step * 3.2307692) + texture(_MainTex, uv - step * 3.2307692)) * 0.0702703;
}
