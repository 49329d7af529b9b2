// The fire quad, brought forward toward the camera by half its width: it stands at the centre of the actor's
// box, so without this the actor's near half would hide the flame's lower part.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 _Model;
uniform mat4 _View;
uniform mat4 _Projection;
uniform vec4 _WorldSpaceCameraPos;
out vec3 worldPosition;
out vec3 worldNormal;
out vec2 uv;
out vec4 tint;

void main()
{
    vec4 world = _Model * vec4(vertexPosition, 1.0);
    vec3 centre = (_Model * vec4(0.0, 0.0, 0.0, 1.0)).xyz;
    float halfWidth = length(_Model[0].xyz) * 0.5;
    world.xyz += normalize(_WorldSpaceCameraPos.xyz - centre) * halfWidth;
    worldPosition = world.xyz;
    worldNormal = normalize(mat3(_Model) * vertexNormal);
    uv = vertexTexCoord;
    tint = vertexColor;
    gl_Position = _Projection * _View * world;
}
