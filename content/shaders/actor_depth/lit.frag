in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
in vec4 tint;
uniform vec4 _Color;
uniform vec4 _MainLightPosition;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
out vec4 color;

void main()
{
    float lambert = max(dot(normalize(worldNormal), normalize(_MainLightPosition.xyz)), 0.0);
    color = vec4(_Color.rgb * (_AmbientColor.rgb + _MainLightColor.rgb * lambert), _Color.a);
}
