// The sky: a full-screen quad at the far plane, so it shows only where nothing was drawn.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
out vec2 uv;

void main()
{
    uv = vertexTexCoord;
    gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
}
