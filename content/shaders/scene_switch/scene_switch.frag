in vec2 uv;
uniform sampler2D _LeftScreenTex;
uniform sampler2D _RightScreenTex;
uniform float _FadeValue;
uniform float _Reverse;
uniform float _HadeCutTime;
uniform float _UVScale;
out vec4 color;

// From the old picture at the start to the new one at the end. Reversed, the new picture is the left one, so the
// blend runs from right to left.
void main()
{
    float t = clamp(_Reverse > 0.5 ? 1.0 - _FadeValue : _FadeValue, 0.0, 1.0);
    vec2 leftUv = uv;
#if defined(_Horizontal)
    float weight = t <= 0.0 ? 0.0 : t >= 1.0 ? 1.0 : smoothstep(-0.05, 0.05, t * 1.1 - 0.05 - uv.x);
#elif defined(_Vertical)
    float weight = t <= 0.0 ? 0.0 : t >= 1.0 ? 1.0 : smoothstep(-0.05, 0.05, t * 1.1 - 0.05 - uv.y);
#elif defined(_Enlarge)
    leftUv = (uv - 0.5) * mix(1.0, _UVScale, t) + 0.5;
    float weight = t < _HadeCutTime ? 0.0 : 1.0;
#else
    float weight = t;
#endif
    color = mix(texture(_LeftScreenTex, leftUv), texture(_RightScreenTex, uv), weight);
}
