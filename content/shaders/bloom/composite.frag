in vec2 uv;
uniform sampler2D _MainTex;
uniform sampler2D _BloomSourceCopyTex;
uniform float _BloomIntensity;
uniform float _AceExposure;
out vec4 color;

// A filmic curve that keeps highlights from clipping hard.
vec3 toneMap(vec3 c)
{
    c *= _AceExposure;
    return clamp((c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14), 0.0, 1.0);
}

void main()
{
    vec4 source = texture(_BloomSourceCopyTex, uv);
    vec3 glow = source.rgb + texture(_MainTex, uv).rgb * _BloomIntensity;
#ifdef _ACEMAP
    glow = toneMap(glow);
#endif
    color = vec4(glow, source.a);
}
