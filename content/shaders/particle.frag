// Particles: each quad a round spot of its particle's colour (the vertex tint) times _Color, full at the centre
// and fading out over the outer fifth of its radius, so overlapping particles blend without square edges.
in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
in vec4 tint;
uniform vec4 _Color;
out vec4 color;

void main()
{
    float fromCentre = length(uv * 2.0 - 1.0);
    float edge = 1.0 - smoothstep(0.8, 1.0, fromCentre);
    vec4 spot = tint * _Color;
    color = vec4(spot.rgb, spot.a * edge);
}
