// The start-up screens' widgets and portraits: the picture (white for shapes) in the command's colour, as the
// plain 2D drawing does, so the screens look the same whichever way they are drawn.
in vec2 uv;
in vec4 tint;
uniform sampler2D _MainTex;
out vec4 fragColor;

void main()
{
    fragColor = texture(_MainTex, uv) * tint;
}
