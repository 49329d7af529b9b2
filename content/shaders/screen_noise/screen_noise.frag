in vec2 uv;
uniform sampler2D _MainTex;
uniform sampler2D _Mask;
uniform sampler2D _DirtyMask;
uniform float _Scale;
uniform float _OldFactor;
uniform float _Shake;
uniform vec4 _OffsetColor;
uniform vec4 _MaskUVScale;
uniform vec4 _DirtyUVScale;
uniform float _Fade;
uniform vec4 _Time;
out vec4 color;

float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }

// Old film: the picture shaken sideways by lines, tinted towards sepia and the offset colour, darkened by the
// dirt mask, with grain where the noise mask allows. Shake and grain change 24 times a second, like film frames.
void main()
{
    float filmFrame = floor(_Time.y * 24.0);
    float line = hash(vec2(floor(uv.y * 240.0), filmFrame));
    vec2 shaken = uv + vec2((line - 0.5) * _Shake * 0.02, 0.0);
    vec4 source = texture(_MainTex, shaken);
    float grey = dot(source.rgb, vec3(0.299, 0.587, 0.114));
    vec3 old = mix(source.rgb, vec3(grey) * vec3(1.07, 0.74, 0.43), _OldFactor);
    old *= _OffsetColor.rgb * 2.0;
    old *= texture(_DirtyMask, uv * _DirtyUVScale.xy + vec2(hash(vec2(filmFrame, 1.0)), hash(vec2(filmFrame, 2.0)))).rgb;
    float grain = (hash(floor(gl_FragCoord.xy) + filmFrame * 0.37) - 0.5) * texture(_Mask, uv * _MaskUVScale.xy).r;
    vec3 noisy = old + grain * _Scale;
    color = vec4(mix(texture(_MainTex, uv).rgb, noisy, _Fade), source.a);
}
