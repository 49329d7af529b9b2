using System.Numerics;
using Engine.Bundles;
using Engine.Graphics;
using Engine.Json;

namespace Engine.Rendering;

/// <summary>
/// The stored forms of the pipeline's assets, all JSON: shaders (a shader payload that is a description with
/// "passes"; any other payload stays plain source text), meshes (data kind "mesh": a generated primitive or
/// vertex lists) and pipeline assets (data kind "pipeline").
/// </summary>
/// <example>
/// A shader: {"properties": [{"name": "_Color", "color": [1, 1, 1, 1]}], "passes": [{"name": "Forward",
/// "tags": {"LightMode": "Forward"}, "state": {"blend": ["SrcAlpha", "OneMinusSrcAlpha"], "zwrite": false,
/// "ztest": "LessEqual", "cull": "Back"}, "keywords": ["_GLOW"], "vertex": "...", "fragment": "..."}]}.
/// A mesh: {"primitive": "cube"} or {"positions": [x, y, z, ...], "indices": [...], "normals": [...], "uvs": [...],
/// "colors": [r, g, b, a, ...], "skin": {"bones": [four per vertex], "weights": [four per vertex], "bindPoses":
/// [sixteen per bone, row by row]}} (<see cref="WriteMesh"/> writes this form).
/// A pipeline: {"hdr": true, "depthTexture": false, "msaa": 1, "shadowDistance": 50, "shadowResolution": 1024,
/// "renderers": [{"stacking": true, "features": ["TypeName", ...]}]}.
/// </example>
public static class StoredRenderAssets
{
    public const string MeshKind = "mesh";
    public const string PipelineKind = "pipeline";

    /// <summary>Registers the data kinds; the decoder registry does so before its first use.</summary>
    internal static void Register()
    {
        DataAssetKinds.Register(MeshKind, static (name, bytes) => ParseMesh(name, JNode.Parse(bytes)));
        DataAssetKinds.Register(PipelineKind, static (name, bytes) => ParsePipeline(name, JNode.Parse(bytes)));
    }

    /// <summary>The shader a stored payload describes: passes when it is a description, else plain source text.</summary>
    public static Shader DecodeShader(string name, ReadOnlySpan<byte> payload)
    {
        var text = System.Text.Encoding.UTF8.GetString(payload);
        if (!text.TrimStart().StartsWith('{') || !JNode.TryParse(text, out var json) || !json["passes"].Exists)
        {
            return new Shader(name, text);
        }

        return ParseShader(name, json, text);
    }

    public static Shader ParseShader(string name, JNode json, string source = "")
    {
        var passes = json["passes"].Elements.Select(p => ParsePass(name, p)).ToArray();
        var properties = json["properties"].Elements.Select(p => ParseProperty(name, p)).ToArray();
        return new Shader(name, passes, properties, source);
    }

    public static Mesh ParseMesh(string name, JNode json)
    {
        var primitive = json["primitive"].AsString;
        var mesh = primitive switch
        {
            "quad" => MeshPrimitives.Quad(),
            "plane" => MeshPrimitives.Plane(json["size"].Exists ? json["size"].AsFloat : 10f, json["cells"].Exists ? json["cells"].AsInt : 10),
            "cube" => MeshPrimitives.Cube(),
            "sphere" => MeshPrimitives.Sphere(),
            "cylinder" => MeshPrimitives.Cylinder(),
            "" => new Mesh(name),
            _ => throw new FormatException($"mesh '{name}': no primitive '{primitive}'"),
        };
        mesh.Name = name;
        if (primitive.Length == 0)
        {
            var positions = Vectors3(json["positions"], name, "positions");
            var normals = json["normals"].Exists ? Vectors3(json["normals"], name, "normals") : null;
            var uvs = json["uvs"].Exists ? Floats(json["uvs"], name, "uvs", 2).Chunk(2).Select(static c => new Vector2(c[0], c[1])).ToArray() : null;
            var colors = json["colors"].Exists ? Floats(json["colors"], name, "colors", 4).Chunk(4).Select(static c => new Color(c[0], c[1], c[2], c[3])).ToArray() : null;
            var indices = json["indices"].Elements.Select(static i => i.AsInt).ToArray();
            mesh.SetData(positions, indices, normals, uvs, colors);
            if (json["skin"].Exists)
            {
                ParseSkin(mesh, json["skin"]);
            }
        }

        return mesh;
    }

    /// <summary>The stored form of a mesh's data, which <see cref="ParseMesh"/> reads back as it was.</summary>
    public static string WriteMesh(Mesh mesh)
    {
        var output = new System.IO.MemoryStream();
        using (var json = new System.Text.Json.Utf8JsonWriter(output))
        {
            json.WriteStartObject();
            Numbers(json, "positions", mesh.PositionData, static v => [v.X, v.Y, v.Z]);
            Numbers(json, "normals", mesh.NormalData, static v => [v.X, v.Y, v.Z]);
            Numbers(json, "uvs", mesh.UvData, static v => [v.X, v.Y]);
            Numbers(json, "colors", mesh.ColorData, static c => [c.R, c.G, c.B, c.A]);
            json.WriteStartArray("indices");
            foreach (var index in mesh.IndexData)
            {
                json.WriteNumberValue(index);
            }

            json.WriteEndArray();
            if (mesh.IsSkinned)
            {
                json.WriteStartObject("skin");
                Numbers(json, "bones", mesh.BoneIndexData, static v => [v.X, v.Y, v.Z, v.W]);
                Numbers(json, "weights", mesh.BoneWeightData, static v => [v.X, v.Y, v.Z, v.W]);
                Numbers(json, "bindPoses", mesh.BindPoses.ToArray(), static m => [m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44]);
                json.WriteEndObject();
            }

            json.WriteEndObject();
        }

        return System.Text.Encoding.UTF8.GetString(output.ToArray());
    }

    public static RenderPipelineAsset ParsePipeline(string name, JNode json)
    {
        var asset = new RenderPipelineAsset(name)
        {
            SupportsHdr = !json["hdr"].Exists || json["hdr"].AsBool,
            RequiresDepthTexture = json["depthTexture"].AsBool,
            MsaaSamples = json["msaa"].Exists ? Math.Max(1, json["msaa"].AsInt) : 1,
            ShadowDistance = json["shadowDistance"].Exists ? json["shadowDistance"].AsFloat : 50f,
            ShadowResolution = json["shadowResolution"].Exists ? Math.Clamp(json["shadowResolution"].AsInt, 16, 8192) : 1024,
        };
        if (json["renderers"].Elements.Any())
        {
            asset.Renderers.Clear();
        }

        foreach (var rendererJson in json["renderers"].Elements)
        {
            var renderer = new RendererAsset(name + " Renderer") { SupportsCameraStacking = !rendererJson["stacking"].Exists || rendererJson["stacking"].AsBool };
            // A named set gives several pipeline assets one feature order, kept in the code that explains it.
            var setName = rendererJson["featureSet"].AsString;
            if (setName.Length > 0)
            {
                var set = RendererFeatureTypes.CreateSet(setName) ?? throw new FormatException($"pipeline '{name}': no renderer feature set '{setName}'");
                renderer.Features.AddRange(set.Features());
            }

            foreach (var featureName in rendererJson["features"].Elements.Select(static f => f.AsString))
            {
                renderer.Features.Add(RendererFeatureTypes.Create(featureName) ?? throw new FormatException($"pipeline '{name}': no renderer feature '{featureName}'"));
            }

            asset.Renderers.Add(renderer);
        }

        return asset;
    }

    private static ShaderPass ParsePass(string shader, JNode pass)
    {
        var name = pass["name"].AsString;
        var vertex = pass["vertex"].AsString;
        var fragment = pass["fragment"].AsString;
        if (name.Length == 0 || vertex.Length == 0 || fragment.Length == 0)
        {
            throw new FormatException($"shader '{shader}': every pass needs a name, a vertex and a fragment source");
        }

        // Plain loops rather than queries: the queries' iterators over the members are made at run time, which
        // cost the start's first shader some milliseconds.
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, value) in pass["tags"].Members)
        {
            // As the query's dictionary did, a key given twice is refused.
            tags.Add(key, value.AsString);
        }

        var keywords = new List<string>();
        foreach (var keyword in pass["keywords"].Elements)
        {
            if (keyword.AsString.Length > 0)
            {
                keywords.Add(keyword.AsString);
            }
        }

        return new ShaderPass(name, vertex, fragment, ParseState(shader, pass["state"]), tags, keywords.ToArray());
    }

    private static RenderState ParseState(string shader, JNode state)
    {
        var result = RenderState.Opaque;
        if (state["blend"].Exists)
        {
            var factors = new List<BlendFactor>(2);
            foreach (var factor in state["blend"].Elements)
            {
                factors.Add(Parse<BlendFactor>(shader, factor.AsString));
            }

            result = factors.Count == 2 ? result with { SourceBlend = factors[0], DestinationBlend = factors[1] } : throw new FormatException($"shader '{shader}': blend takes two factors");
        }

        if (state["zwrite"].Exists)
        {
            result = result with { DepthWrite = state["zwrite"].AsBool };
        }

        if (state["ztest"].Exists)
        {
            result = result with { DepthTest = Parse<CompareFunction>(shader, state["ztest"].AsString) };
        }

        if (state["cull"].Exists)
        {
            result = result with { Cull = Parse<CullMode>(shader, state["cull"].AsString) };
        }

        var stencil = state["stencil"];
        if (stencil.Exists)
        {
            result = result with
            {
                Stencil = new StencilState(
                    true,
                    (byte)stencil["ref"].AsInt,
                    stencil["readMask"].Exists ? (byte)stencil["readMask"].AsInt : (byte)0xFF,
                    stencil["writeMask"].Exists ? (byte)stencil["writeMask"].AsInt : (byte)0xFF,
                    stencil["comp"].Exists ? Parse<CompareFunction>(shader, stencil["comp"].AsString) : CompareFunction.Always,
                    stencil["pass"].Exists ? Parse<StencilOp>(shader, stencil["pass"].AsString) : StencilOp.Keep,
                    stencil["fail"].Exists ? Parse<StencilOp>(shader, stencil["fail"].AsString) : StencilOp.Keep,
                    stencil["zfail"].Exists ? Parse<StencilOp>(shader, stencil["zfail"].AsString) : StencilOp.Keep),
            };
        }

        return result;
    }

    private static ShaderProperty ParseProperty(string shader, JNode property)
    {
        var name = property["name"].AsString;
        if (name.Length == 0)
        {
            throw new FormatException($"shader '{shader}': a property has no name");
        }

        ShaderValue value;
        if (property["float"].Exists)
        {
            value = ShaderValue.Of(property["float"].AsFloat);
        }
        else if (property["int"].Exists)
        {
            value = ShaderValue.Of(property["int"].AsInt);
        }
        else if (property["color"].Exists)
        {
            var c = Floats(property["color"], shader, name, 4);
            value = ShaderValue.Of(new Color(c[0], c[1], c[2], c[3]));
        }
        else if (property["vector"].Exists)
        {
            var v = Floats(property["vector"], shader, name, 4);
            value = ShaderValue.Of(new Vector4(v[0], v[1], v[2], v[3]));
        }
        else
        {
            value = ShaderValue.OfTexture(null);
        }

        return new ShaderProperty(name, value);
    }

    private static void ParseSkin(Mesh mesh, JNode skin)
    {
        var bones = Floats(skin["bones"], mesh.Name, "skin bones", 4);
        var weights = Floats(skin["weights"], mesh.Name, "skin weights", 4);
        var poses = Floats(skin["bindPoses"], mesh.Name, "skin bind poses", 16);
        if (bones.Length != weights.Length)
        {
            throw new FormatException($"mesh '{mesh.Name}': {bones.Length / 4} bone sets for {weights.Length / 4} weight sets");
        }

        var vertexSkins = new VertexSkin[bones.Length / 4];
        for (var v = 0; v < vertexSkins.Length; v++)
        {
            var b = v * 4;
            vertexSkins[v] = new VertexSkin((int)bones[b], (int)bones[b + 1], (int)bones[b + 2], (int)bones[b + 3], new Vector4(weights[b], weights[b + 1], weights[b + 2], weights[b + 3]));
        }

        var bindPoses = poses.Chunk(16).Select(static m => new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15])).ToArray();
        try
        {
            mesh.SetSkin(vertexSkins, bindPoses);
        }
        catch (ArgumentException failure)
        {
            throw new FormatException(failure.Message, failure);
        }
    }

    private static void Numbers<T>(System.Text.Json.Utf8JsonWriter json, string name, ReadOnlySpan<T> items, Func<T, float[]> parts)
    {
        json.WriteStartArray(name);
        foreach (var item in items)
        {
            foreach (var part in parts(item))
            {
                json.WriteNumberValue(part);
            }
        }

        json.WriteEndArray();
    }

    private static T Parse<T>(string shader, string text) where T : struct, Enum =>
        Enum.TryParse<T>(text, ignoreCase: true, out var value) && Enum.IsDefined(value) ? value : throw new FormatException($"shader '{shader}': '{text}' is no {typeof(T).Name}");

    private static float[] Floats(JNode array, string owner, string what, int multipleOf)
    {
        var values = array.Elements.Select(static e => e.AsFloat).ToArray();
        return values.Length > 0 && values.Length % multipleOf == 0 ? values : throw new FormatException($"'{owner}': {what} needs a multiple of {multipleOf} numbers");
    }

    private static Vector3[] Vectors3(JNode array, string owner, string what) =>
        Floats(array, owner, what, 3).Chunk(3).Select(static c => new Vector3(c[0], c[1], c[2])).ToArray();
}

/// <summary>
/// A list of renderer features in the order they run. A stored pipeline asset names the set ("featureSet") instead
/// of listing the features, so the assets of every quality level share the one order.
/// </summary>
public interface IRendererFeatureSet
{
    IEnumerable<RendererFeature> Features();
}

/// <summary>Renderer features and feature sets by type name, for pipeline assets stored in bundles.</summary>
public static class RendererFeatureTypes
{
    /// <summary>A new feature of the loaded type of that name (with a public parameterless constructor), or none.</summary>
    public static RendererFeature? Create(string typeName) => Make<RendererFeature>(typeName);

    /// <summary>A new feature set of the loaded type of that name (with a public parameterless constructor), or none.</summary>
    public static IRendererFeatureSet? CreateSet(string typeName) => Make<IRendererFeatureSet>(typeName);

    private static T? Make<T>(string typeName)
        where T : class
    {
        var type = Engine.Core.EngineTypeIndex.CreatableNamed(typeName, typeof(T));
        return type == null ? null : (T)Activator.CreateInstance(type)!;
    }
}
