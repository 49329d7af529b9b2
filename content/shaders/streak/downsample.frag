in vec2 uv;
uniform sampler2D _MainTex;
out vec4 color;

// Halving the width only, keeping the brightest of three taps along the row rather than their average: a small
// light keeps its strength in every narrower level instead of thinning out by half at each, so the walk back up
// draws it out into a long streak; a wide light is the same either way.
void main()
{
    float dx = 1.0 / float(textureSize(_MainTex, 0).x);
    vec3 brightest = max(texture(_MainTex, uv).rgb, max(texture(_MainTex, uv - vec2(dx, 0.0)).rgb, texture(_MainTex, uv + vec2(dx, 0.0)).rgb));
    color = vec4(brightest, 1.0);
}
