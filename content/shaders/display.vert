// The display list's 2D drawing: screen positions, picture coordinates and the command's colour.
in vec3 inPosition;
in vec2 inUv;
in vec4 inColor;
uniform mat4 _ScreenToClip;
out vec2 uv;
out vec4 tint;

void main()
{
    uv = inUv;
    tint = inColor;
    gl_Position = _ScreenToClip * vec4(inPosition, 1.0);
}
