using System.Text;

namespace Engine.Rendering;

/// <summary>
/// One pass of a shader: its name, its tags (the pipeline draws objects by the "LightMode" tag), its render state,
/// the GLSL 330 sources of its two stages (without the version line, which the variant adds) and the keywords it
/// compiles variants for.
/// </summary>
public sealed class ShaderPass
{
    public const string LightModeTag = "LightMode";

    /// <summary>The light mode of a pass that names none.</summary>
    public const string DefaultLightMode = "Forward";

    public ShaderPass(
        string name,
        string vertexSource,
        string fragmentSource,
        RenderState? state = null,
        IReadOnlyDictionary<string, string>? tags = null,
        IReadOnlyList<string>? keywords = null)
    {
        Name = name;
        VertexSource = vertexSource;
        FragmentSource = fragmentSource;
        State = state ?? RenderState.Opaque;
        Tags = tags ?? new Dictionary<string, string>(StringComparer.Ordinal);
        Keywords = keywords ?? Array.Empty<string>();
    }

    public string Name { get; }

    public IReadOnlyDictionary<string, string> Tags { get; }

    public RenderState State { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    /// <summary>The keywords that select variants of this pass; other enabled keywords do not change it.</summary>
    public IReadOnlyList<string> Keywords { get; }

    public string LightMode => Tags.TryGetValue(LightModeTag, out var mode) && mode.Length > 0 ? mode : DefaultLightMode;

    /// <summary>
    /// The declared keywords enabled on the material or globally, and the skinning keyword for a skinned draw, in
    /// declaration order: what picks the variant.
    /// </summary>
    public string VariantKey(KeywordSet material, KeywordSet global, bool skinned = false)
    {
        if (Keywords.Count == 0)
        {
            return string.Empty;
        }

        var key = new StringBuilder();
        foreach (var keyword in Keywords)
        {
            if (material.IsEnabled(keyword) || global.IsEnabled(keyword) || (skinned && keyword == SkinnedMeshRenderer.SkinningKeyword))
            {
                key.Append(keyword).Append(' ');
            }
        }

        return key.ToString();
    }

    /// <summary>The source of one stage of one variant: version line, one "#define" per keyword, the pass's text.</summary>
    public static string ComposeStage(string source, string variantKey, string stageDefine)
    {
        var text = new StringBuilder("#version 330\n");
        text.Append("#define ").Append(stageDefine).Append('\n');
        foreach (var keyword in variantKey.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            text.Append("#define ").Append(keyword).Append('\n');
        }

        text.Append("#line 1\n").Append(source);
        return text.ToString();
    }
}

/// <summary>A property a shader declares, with the value a material has until it sets its own.</summary>
public sealed record ShaderProperty(string Name, ShaderValue Default)
{
    public int Id { get; } = ShaderIds.Of(Name);
}

/// <summary>A shader variant that the GPU refused, with the shader, pass and keywords it was built for.</summary>
public sealed class ShaderCompileException : Exception
{
    public ShaderCompileException(string shader, string pass, string keywords, string log)
        : base($"shader '{shader}' pass '{pass}' keywords [{keywords.Trim()}] did not build: {log}")
    {
        Shader = shader;
        Pass = pass;
        Keywords = keywords.Trim();
    }

    public string Shader { get; }

    public string Pass { get; }

    public string Keywords { get; }
}
