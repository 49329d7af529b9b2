in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
in vec4 tint;
uniform sampler2D _WaterReflectionTex;
uniform vec4 _ScreenParams;
uniform vec4 _WorldSpaceCameraPos;
uniform vec4 _Color;
uniform vec4 _SkyColor;
uniform float _Reflectivity;
out vec4 color;

// Water of its own colour, tinted towards the sky the flatter it is seen, as open water is. The reflection is
// drawn from the camera's own view, so the water reads it at its own place on the screen, and lays it over the
// water as far as the reflection covers: while none is drawn the texture is transparent and the water shows
// its own colour.
void main()
{
    vec3 toEye = normalize(_WorldSpaceCameraPos.xyz - worldPosition);
    float grazing = pow(1.0 - clamp(dot(normalize(worldNormal), toEye), 0.0, 1.0), 3.0);
    vec3 water = mix(_Color.rgb, _SkyColor.rgb, 0.2 + 0.6 * grazing);
    vec4 mirrored = texture(_WaterReflectionTex, gl_FragCoord.xy / _ScreenParams.xy);
    color = vec4(mix(water, mirrored.rgb, _Reflectivity * mirrored.a), 1.0);
}
