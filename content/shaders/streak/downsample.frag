in vec2 uv;
uniform sampler2D _MainTex;
out vec4 color;

// Halving the width only: three taps along the row.
void main()
{
    float dx = 1.0 / float(textureSize(_MainTex, 0).x);
    color = vec4((texture(_MainTex, uv - vec2(dx, 0.0)).rgb + 2.0 * texture(_MainTex, uv).rgb + texture(_MainTex, uv + vec2(dx, 0.0)).rgb) * 0.25, 1.0);
}
