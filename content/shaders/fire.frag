// A flame over the quad: an oval glow round the actor that rises into tongues, its edge broken up by the noise
// texture (tiled by "_FlowScale" and scrolled by "_MoveSpeed" over game time) by up to "_FlowAmount". The
// outer colour fills the flame, the inner colour its core (the inner "_Flow2Scale" of its strength), and
// "_Cut" trims its weakest part away.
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
    vec2 noise = texture(_FlowTex, flowUv).rg - 0.5;
    vec2 p = uv + noise * 2.0 * _FlowAmount;
    // Wider than tall below the middle, drawn up into a point above it.
    vec2 q = vec2((p.x - 0.5) * 2.0, (p.y - 0.4) * 1.4);
    q.x *= 1.0 + max(q.y, 0.0) * 1.5;
    float strength = clamp(1.0 - length(q), 0.0, 1.0) * 2.2;
    // Faded out toward the quad's border, so its square never shows.
    float border = min(min(uv.x, 1.0 - uv.x), min(uv.y, 1.0 - uv.y));
    strength = clamp(strength + noise.x * _FlowAmount * 4.0, 0.0, 1.0) * smoothstep(0.0, 0.2, border);
    if (strength <= _Cut) discard;
    vec4 fire = mix(_Color1, _Color2, smoothstep(1.0 - _Flow2Scale - 0.1, 1.0 - _Flow2Scale + 0.1, strength));
    color = vec4(fire.rgb, fire.a * strength);
}
