in vec3 worldPosition;
in vec3 worldNormal;
in vec2 uv;
in vec4 tint;
uniform sampler2D _WaterReflectionTex;
uniform vec4 _ScreenParams;
uniform vec4 _Color;
uniform float _Reflectivity;
out vec4 color;

// The reflection is drawn from the camera's own view, so the water reads it at its own place on the screen.
void main()
{
    vec2 screen = gl_FragCoord.xy / _ScreenParams.xy;
    vec3 mirrored = texture(_WaterReflectionTex, screen).rgb;
    color = vec4(mix(_Color.rgb, mirrored, _Reflectivity), 1.0);
}
