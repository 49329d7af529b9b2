in vec2 uv;
uniform sampler2D _MainTex;
uniform sampler2D _Mask;
uniform vec4 _FinalColor;
uniform float _AlphaScale;
out vec4 color;

// The blurred picture tinted, laid over the sharp one as far as the fade-in has come and the mask lets it
// (white: blurred, black: sharp).
void main()
{
    vec4 blurred = texture(_MainTex, uv);
    color = vec4(blurred.rgb * _FinalColor.rgb, _FinalColor.a * _AlphaScale * texture(_Mask, uv).r);
}
