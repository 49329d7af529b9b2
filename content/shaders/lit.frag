// Lit by the main light (with its shadow map) and the ambient light, in "_Bands" steps when above 0.
in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
in vec4 tint;
uniform vec4 _Color;
uniform float _Bands;
uniform sampler2D _MainTex;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
uniform mat4 _MainLightWorldToShadow;
uniform float _MainLightShadowStrength;
uniform sampler2D _MainLightShadowmapTexture;
out vec4 color;

float shadowAttenuation(vec3 n)
{
    if (_MainLightShadowStrength <= 0.0) return 1.0;
    vec4 s = _MainLightWorldToShadow * vec4(worldPosition, 1.0);
    vec3 p = s.xyz / s.w;
    if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
    vec2 texel = 1.0 / vec2(textureSize(_MainLightShadowmapTexture, 0));
    // Surfaces that face away from the light need more bias, or they shadow themselves in stripes.
    float bias = max(0.006 * (1.0 - dot(n, normalize(_MainLightPosition.xyz))), 0.0015);
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
            lit += p.z - bias > texture(_MainLightShadowmapTexture, p.xy + vec2(x, y) * texel).r ? 0.0 : 1.0;
    return mix(1.0 - _MainLightShadowStrength, 1.0, lit / 9.0);
}

void main()
{
    vec3 n = normalize(worldNormal);
    float lambert = max(dot(n, normalize(_MainLightPosition.xyz)), 0.0);
    if (_Bands > 0.0) lambert = floor(lambert * _Bands + 0.5) / _Bands;
    vec3 light = _AmbientColor.rgb + _MainLightColor.rgb * lambert * shadowAttenuation(n);
    vec4 albedo = _Color * tint * texture(_MainTex, uv);
    color = vec4(albedo.rgb * light, albedo.a);
}
