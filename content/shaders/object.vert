// Objects: world position, normal, UV and vertex colour for the fragment stage; with SKINNED, bones move the
// vertices first.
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
#ifdef SKINNED
// Up to four bones move each vertex, from the mesh's bind pose to the renderer's space in the current pose.
layout(location = 6) in vec4 vertexBoneIndices;
layout(location = 7) in vec4 vertexBoneWeights;
uniform mat4 _Bones[48];

mat4 boneBlend()
{
    return _Bones[int(vertexBoneIndices.x)] * vertexBoneWeights.x
        + _Bones[int(vertexBoneIndices.y)] * vertexBoneWeights.y
        + _Bones[int(vertexBoneIndices.z)] * vertexBoneWeights.z
        + _Bones[int(vertexBoneIndices.w)] * vertexBoneWeights.w;
}
#endif

void main()
{
    vec4 local = vec4(vertexPosition, 1.0);
    vec3 normal = vertexNormal;
#ifdef SKINNED
    mat4 skin = boneBlend();
    local = skin * local;
    normal = mat3(skin) * normal;
#endif
    vec4 world = _Model * local;
    worldPosition = world.xyz;
    worldNormal = normalize(mat3(_Model) * normal);
    uv = vertexTexCoord;
    tint = vertexColor;
    gl_Position = _Projection * _View * world;
}
