// A flame over the quad: the noise texture, tiled by "_FlowScale" and scrolled by "_MoveSpeed" over game time,
// bends the flame's outline by up to "_FlowAmount"; the outer colour fills the flame, the inner colour its core
// (the inner "_Flow2Scale" of its strength), and "_Cut" trims its weakest part away.
in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
in vec4 tint;
uniform sampler2D _FlowTex;
uniform vec4 _FlowScale;
uniform vec4 _MoveSpeed;
uniform float _FlowAmount;
uniform vec4 _Color1;
uniform vec4 _Color2;
uniform float _Flow2Scale;
uniform float _Cut;
uniform vec4 _Time;
out vec4 color;

void main()
{
    vec2 flowUv = uv * _FlowScale.xy - _MoveSpeed.xy * _Time.y;
    vec2 bend = (texture(_FlowTex, flowUv).rg - 0.5) * 2.0 * _FlowAmount;
    vec2 p = uv + bend;
    // Wide at the bottom, a tongue at the top: the outline narrows with height.
    float across = abs(p.x - 0.5) * 2.0;
    float height = clamp(p.y, 0.0, 1.0);
    float width = mix(0.9, 0.15, height);
    float strength = clamp(1.0 - across / width, 0.0, 1.0) * clamp(1.0 - height, 0.0, 1.0) * 2.0;
    strength = clamp(strength, 0.0, 1.0);
    if (strength <= _Cut) discard;
    vec4 fire = strength > 1.0 - _Flow2Scale ? _Color2 : _Color1;
    color = vec4(fire.rgb, fire.a * strength);
}
