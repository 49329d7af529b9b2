// Objects: world position, normal, UV and vertex colour for the fragment stage.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 _Model;
uniform mat4 _View;
uniform mat4 _Projection;
out vec3 worldPosition;
out vec3 worldNormal;
out vec2 uv;
out vec4 tint;

void main()
{
    vec4 world = _Model * vec4(vertexPosition, 1.0);
    worldPosition = world.xyz;
    worldNormal = normalize(mat3(_Model) * vertexNormal);
    uv = vertexTexCoord;
    tint = vertexColor;
    gl_Position = _Projection * _View * world;
}
