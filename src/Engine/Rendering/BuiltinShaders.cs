using Engine.Bundles;
using Engine.Graphics;

namespace Engine.Rendering;

/// <summary>
/// The engine's own shaders, in GLSL 330 as every shader of the pipeline: a plain copy for full-screen draws,
/// unlit colour, lit colour with the main light's shadow, and a sky gradient. Vertex inputs are
/// <c>vertexPosition</c>, <c>vertexTexCoord</c>, <c>vertexNormal</c> and <c>vertexColor</c>; every draw sets the
/// matrices <c>_Model</c>, <c>_View</c> and <c>_Projection</c>, and a material's properties and the global values
/// reach uniforms of the same names.
/// </summary>
public static class BuiltinShaders
{
    public const string CopyName = "Engine/Copy";
    public const string UnlitName = "Engine/Unlit";
    public const string LitName = "Engine/Lit";
    public const string SkyName = "Engine/Sky";

    /// <summary>Vertex stage of full-screen draws: the mesh is a quad in clip space.</summary>
    public const string FullScreenVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    /// <summary>Vertex stage of the sky: a full-screen quad at the far plane, so it shows only where nothing was drawn.</summary>
    private const string FarPlaneVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    /// <summary>
    /// Vertex stage of objects: world position, normal and UV for the fragment stage; with the skinning keyword,
    /// bones move the vertices first.
    /// </summary>
    public const string ObjectVertex = """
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
        """;

    private const string CopyFragment = """
        in vec2 uv;
        uniform sampler2D _MainTex;
        out vec4 color;
        void main() { color = texture(_MainTex, uv); }
        """;

    private const string UnlitFragment = """
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec2 uv;
        in vec4 tint;
        uniform vec4 _Color;
        out vec4 color;
        void main() { color = _Color * tint; }
        """;

    private const string LitFragment = """
        in vec3 worldPosition;
        in vec3 worldNormal;
        in vec2 uv;
        in vec4 tint;
        uniform vec4 _Color;
        uniform vec4 _MainLightPosition;
        uniform vec4 _MainLightColor;
        uniform vec4 _AmbientColor;
        uniform mat4 _MainLightWorldToShadow;
        uniform float _MainLightShadowStrength;
        uniform sampler2D _MainLightShadowmapTexture;
        out vec4 color;
        float shadowAttenuation()
        {
            if (_MainLightShadowStrength <= 0.0) return 1.0;
            vec4 s = _MainLightWorldToShadow * vec4(worldPosition, 1.0);
            vec3 p = s.xyz / s.w;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
            float stored = texture(_MainLightShadowmapTexture, p.xy).r;
            return p.z - 0.004 > stored ? 1.0 - _MainLightShadowStrength : 1.0;
        }
        void main()
        {
            vec3 n = normalize(worldNormal);
            float lambert = max(dot(n, normalize(_MainLightPosition.xyz)), 0.0);
            vec3 light = _AmbientColor.rgb + _MainLightColor.rgb * lambert * shadowAttenuation();
            color = vec4(_Color.rgb * tint.rgb * light, _Color.a * tint.a);
        }
        """;

    private const string DepthFragment = """
        out vec4 color;
        void main() { color = vec4(gl_FragCoord.z, 0.0, 0.0, 1.0); }
        """;

    private const string SkyFragment = """
        in vec2 uv;
        uniform vec4 _SkyTop;
        uniform vec4 _SkyHorizon;
        out vec4 color;
        void main() { color = mix(_SkyHorizon, _SkyTop, clamp(uv.y, 0.0, 1.0)); }
        """;

    /// <summary>The copy shader full-screen copies draw with.</summary>
    public static Shader Copy { get; } = new(CopyName, new[] { FullScreenPass("Copy", CopyFragment) });

    public static Shader CreateUnlit() => new(
        UnlitName,
        new[] { new ShaderPass("Unlit", ObjectVertex, UnlitFragment, tags: LightMode("Unlit"), keywords: Skinning) },
        new[] { new ShaderProperty("_Color", ShaderValue.Of(Color.White)) });

    /// <summary>Lit by the main light and ambient light, with its shadow; casts shadows and writes the depth texture.</summary>
    public static Shader CreateLit() => new(
        LitName,
        new[]
        {
            new ShaderPass("Forward", ObjectVertex, LitFragment, tags: LightMode(ShaderPass.DefaultLightMode), keywords: Skinning),
            new ShaderPass("ShadowCaster", ObjectVertex, DepthFragment, tags: LightMode(CameraRenderer.ShadowCasterTag), keywords: Skinning),
            new ShaderPass("DepthOnly", ObjectVertex, DepthFragment, tags: LightMode(CameraRenderer.DepthOnlyTag), keywords: Skinning),
        },
        new[] { new ShaderProperty("_Color", ShaderValue.Of(Color.White)) });

    /// <summary>A vertical gradient drawn behind everything at the far plane.</summary>
    public static Shader CreateSky() => new(
        SkyName,
        new[] { new ShaderPass("Sky", FarPlaneVertex, SkyFragment, new RenderState(DepthWrite: false, DepthTest: CompareFunction.LessEqual, Cull: CullMode.Off)) },
        new[]
        {
            new ShaderProperty("_SkyTop", ShaderValue.Of(new Color(0.25f, 0.45f, 0.8f))),
            new ShaderProperty("_SkyHorizon", ShaderValue.Of(new Color(0.75f, 0.85f, 0.95f))),
        });

    public static ShaderPass FullScreenPass(string name, string fragment, RenderState? state = null, IReadOnlyList<string>? keywords = null) =>
        new(name, FullScreenVertex, fragment, state ?? RenderState.FullScreen, keywords: keywords);

    /// <summary>The keywords of the object passes: each has a variant for skinned draws.</summary>
    private static readonly string[] Skinning = [SkinnedMeshRenderer.SkinningKeyword];

    private static Dictionary<string, string> LightMode(string mode) => new(StringComparer.Ordinal) { [ShaderPass.LightModeTag] = mode };
}
