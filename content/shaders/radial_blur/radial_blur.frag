in vec2 uv;
uniform sampler2D _MainTex;
uniform vec4 _Center;
uniform float _Size;
uniform int _SamplerCount;
uniform float _Curve;
uniform float _CurveDownScale;
out vec4 color;

// Samples taken towards the centre, further apart the further out: the centre itself stays sharp.
void main()
{
    vec2 toCentre = _Center.xy - uv;
    float distance = length(toCentre);
    float size = _Size * (1.0 + _Curve * distance) / (1.0 + _CurveDownScale);
    int count = max(_SamplerCount, 1);
    vec4 sum = vec4(0.0);
    for (int i = 0; i < count; i++)
    {
        sum += texture(_MainTex, uv + toCentre * size * float(i));
    }

    color = sum / float(count);
}
