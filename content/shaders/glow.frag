// Additive glow: the tint scaled by the power.
in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
in vec4 tint;
uniform vec4 _Tint;
uniform float _Power;
out vec4 color;

void main()
{
    color = vec4(_Tint.rgb * _Power, _Tint.a);
}
