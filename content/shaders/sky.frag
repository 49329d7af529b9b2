// A vertical gradient from the horizon colour to the top colour.
in vec2 uv;
uniform vec4 _SkyTop;
uniform vec4 _SkyHorizon;
out vec4 color;

void main()
{
    color = mix(_SkyHorizon, _SkyTop, smoothstep(0.3, 1.0, uv.y));
}
