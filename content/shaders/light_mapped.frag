// Base colour times the light map's texel (the renderer's scale and offset pick its part of the map), darkened
// where a real-time shadow falls, then blended toward the fog colour with the distance from the camera. Without
// a light map the surface takes the ambient and the main light as the lit shader does.
in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
in vec4 tint;
uniform vec4 _Color;
uniform sampler2D _MainTex;
uniform sampler2D _LightMap;
uniform vec4 _LightMapScaleOffset;
uniform float _LightMapOn;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
uniform mat4 _MainLightWorldToShadow;
uniform float _MainLightShadowStrength;
uniform sampler2D _MainLightShadowmapTexture;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _WorldSpaceCameraPos;
out vec4 color;

float shadowAttenuation()
{
    if (_MainLightShadowStrength <= 0.0) return 1.0;
    vec4 s = _MainLightWorldToShadow * vec4(worldPosition, 1.0);
    vec3 p = s.xyz / s.w;
    if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
    vec2 texel = 1.0 / vec2(textureSize(_MainLightShadowmapTexture, 0));
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
            lit += p.z - 0.002 > texture(_MainLightShadowmapTexture, p.xy + vec2(x, y) * texel).r ? 0.0 : 1.0;
    return mix(1.0 - _MainLightShadowStrength, 1.0, lit / 9.0);
}

// The share of the surface's own colour left after fog (1 with fog off): mode 1 linear, 2 and 3 exponential.
float fogShare(float d)
{
    if (_FogParams.x == 1.0) return clamp((_FogParams.w - d) / max(_FogParams.w - _FogParams.z, 0.0001), 0.0, 1.0);
    if (_FogParams.x == 2.0) return exp(-_FogParams.y * d);
    if (_FogParams.x == 3.0) return exp(-(_FogParams.y * d) * (_FogParams.y * d));
    return 1.0;
}

void main()
{
    vec3 albedo = (_Color * tint * texture(_MainTex, uv)).rgb;
    vec3 light;
    if (_LightMapOn > 0.5)
    {
        light = texture(_LightMap, uv * _LightMapScaleOffset.xy + _LightMapScaleOffset.zw).rgb * shadowAttenuation();
    }
    else
    {
        float lambert = max(dot(normalize(worldNormal), normalize(_MainLightPosition.xyz)), 0.0);
        light = _AmbientColor.rgb + _MainLightColor.rgb * lambert * shadowAttenuation();
    }

    float share = fogShare(distance(worldPosition, _WorldSpaceCameraPos.xyz));
    color = vec4(mix(_FogColor.rgb, albedo * light, share), 1.0);
}
