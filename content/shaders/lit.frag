// Lit by the main light (with its shadow map) and the ambient light, in "_Bands" steps when above 0. A renderer
// with a light map takes its baked light from the map instead (the renderer's scale and offset pick its part of
// the map), still darkened where a real-time shadow falls. Fog then blends toward its colour with the distance
// from the camera.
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
uniform sampler2D _LightMap;
uniform vec4 _LightMapScaleOffset;
uniform float _LightMapOn;
uniform vec4 _FogColor;
uniform vec4 _FogParams;
uniform vec4 _WorldSpaceCameraPos;
out vec4 color;

float shadowAttenuation(vec3 n)
{
    if (_MainLightShadowStrength <= 0.0) return 1.0;
    // The map's scale, from its matrix: a map fitted tightly around the actors spans a few units where the
    // unfitted one spans the shadow distance, so offsets and bias are set in world units and converted.
    mat4 m = _MainLightWorldToShadow;
    float depthPerUnit = length(vec3(m[0][2], m[1][2], m[2][2]));
    vec2 size = vec2(textureSize(_MainLightShadowmapTexture, 0));
    float texelWorld = 1.0 / (length(vec3(m[0][0], m[1][0], m[2][0])) * size.x);
    float facing = clamp(dot(n, normalize(_MainLightPosition.xyz)), 0.0, 1.0);
    // Looked up a texel and a half off the surface along its normal, and compared with a bias that grows as the
    // surface turns from the light, or lit faces are striped with their own shadow.
    vec4 s = m * vec4(worldPosition + n * texelWorld * 1.5, 1.0);
    vec3 p = s.xyz / s.w;
    if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0) return 1.0;
    // A map fitted to the actors ends at their far side; ground beyond it is still behind whatever it holds.
    p.z = min(p.z, 1.0);
    float bias = depthPerUnit * mix(0.05, 0.01, facing);
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++)
            lit += p.z - bias > texture(_MainLightShadowmapTexture, p.xy + vec2(x, y) / size).r ? 0.0 : 1.0;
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
    vec3 n = normalize(worldNormal);
    vec3 light;
    if (_LightMapOn > 0.5)
    {
        light = texture(_LightMap, uv * _LightMapScaleOffset.xy + _LightMapScaleOffset.zw).rgb * shadowAttenuation(n);
    }
    else
    {
        float lambert = max(dot(n, normalize(_MainLightPosition.xyz)), 0.0);
        if (_Bands > 0.0) lambert = floor(lambert * _Bands + 0.5) / _Bands;
        light = _AmbientColor.rgb + _MainLightColor.rgb * lambert * shadowAttenuation(n);
    }

    vec4 albedo = _Color * tint * texture(_MainTex, uv);
    float share = fogShare(distance(worldPosition, _WorldSpaceCameraPos.xyz));
    color = vec4(mix(_FogColor.rgb, albedo.rgb * light, share), albedo.a);
}
