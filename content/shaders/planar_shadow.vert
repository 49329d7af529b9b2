// Flattens the mesh onto the horizontal plane at "_ShadowTotalOffset" along the light: the scene's main light,
// or "_SelfLightDir" when "_UseSelfLight" is 1. Both point toward the light.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 _Model;
uniform mat4 _View;
uniform mat4 _Projection;
uniform vec4 _MainLightPosition;
uniform int _UseSelfLight;
uniform vec4 _SelfLightDir;
uniform float _ShadowTotalOffset;
out vec3 shadowPosition;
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

// Just above the plane, so the ground drawn at the same height does not hide the shadow.
const float Lift = 0.005;

void main()
{
    vec4 local = vec4(vertexPosition, 1.0);
#ifdef SKINNED
    local = boneBlend() * local;
#endif
    vec3 world = (_Model * local).xyz;
    vec3 toLight = normalize(_UseSelfLight == 1 ? _SelfLightDir.xyz : _MainLightPosition.xyz);
    // A light at the horizon would throw the shadow to infinity; a grazing light is held at a low angle instead.
    float rise = max(toLight.y, 0.05);
    float above = world.y - _ShadowTotalOffset;
    vec3 onPlane = world - toLight * (above / rise);
    onPlane.y = _ShadowTotalOffset + Lift;
    shadowPosition = onPlane;
    gl_Position = _Projection * _View * vec4(onPlane, 1.0);
}
