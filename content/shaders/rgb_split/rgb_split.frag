in vec2 uv;
uniform sampler2D _MainTex;
uniform sampler2D _SplitMask;
uniform sampler2D _DislocationMask;
uniform vec4 _Center;
uniform vec4 _DislocationWeight;
uniform float _Scale;
out vec4 color;

// Red is taken from nearer the centre and blue from further out, so red moves outward and blue inward, as far
// as the split mask lets it; the dislocation weight adds a sideways shift of both where the dislocation mask is
// bright.
void main()
{
    float split = texture(_SplitMask, uv).r;
    float dislocation = texture(_DislocationMask, uv).r;
    vec2 offset = (uv - _Center.xy) * _Scale * split + _DislocationWeight.xy * _Scale * 0.1 * dislocation;
    vec4 middle = texture(_MainTex, uv);
    color = vec4(texture(_MainTex, uv - offset).r, middle.g, texture(_MainTex, uv + offset).b, middle.a);
}
