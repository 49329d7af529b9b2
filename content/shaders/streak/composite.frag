in vec2 uv;
uniform sampler2D _MainTex;
uniform sampler2D _SourceTexture;
uniform float _Intensity;
uniform vec4 _Color;
out vec4 color;

void main()
{
    vec4 source = texture(_SourceTexture, uv);
    color = vec4(source.rgb + texture(_MainTex, uv).rgb * _Color.rgb * _Intensity, source.a);
}
