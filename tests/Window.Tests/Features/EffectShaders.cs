/*
 * Builds a table of shaders by name from the shader.json descriptions under content/shaders, for
 * lookup with Find. The first lookup triggers Load, which finds the folder by walking up from the
 * test's output directory and hands each description to Read. Read turns the JSON passes and
 * default property values into one Shader. Later lookups share the same table and the same Shader
 * instances.
 */
using System.Text.Json;
using Engine.Bundles;
using Engine.Graphics;
using Engine.Rendering;

namespace Window.Tests.Features;

/// <summary>The effect shaders of content/shaders, read straight from their folders: one description and a fragment stage per pass.</summary>
internal static class EffectShaders
{
    /// <summary>
    /// Lazy runs Load once and also keeps an exception it throws, so one malformed description
    /// makes every later Find fail with the same error.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Shader>> All = new(Load);

    /// <summary>
    /// An unknown name gives null, but only after the whole folder has loaded.
    /// </summary>
    public static Shader? Find(string name) => All.Value.GetValueOrDefault(name);

    private static Dictionary<string, Shader> Load()
    {
        var shaders = new Dictionary<string, Shader>(StringComparer.Ordinal);
        foreach (var description in Directory.GetFiles(Folder(), "shader.json", SearchOption.AllDirectories))
        {
            var shader = Read(description);
            // The key is the name inside the JSON, not the folder's; if two descriptions share a
            // name, the one read last wins.
            shaders[shader.Name] = shader;
        }

        return shaders;
    }

    private static Shader Read(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var root = document.RootElement;
        var folder = Path.GetDirectoryName(path)!;
        var passes = new List<ShaderPass>();
        foreach (var pass in root.GetProperty("passes").EnumerateArray())
        {
            var name = pass.GetProperty("name").GetString()!;
            var fragment = File.ReadAllText(Path.Combine(folder, pass.GetProperty("fragment").GetString()!));
            // ToArray reads the strings out while the document is still open, since its elements
            // can't be read after disposal. A pass without keywords passes null.
            var keywords = pass.TryGetProperty("keywords", out var list) ? list.EnumerateArray().Select(k => k.GetString()!).ToArray() : null;
            if (pass.TryGetProperty("object", out var isObject) && isObject.GetBoolean())
            {
                // An object pass must state its lightMode; GetProperty throws if it is missing.
                var tags = new Dictionary<string, string>(StringComparer.Ordinal) { [ShaderPass.LightModeTag] = pass.GetProperty("lightMode").GetString()! };
                passes.Add(new ShaderPass(name, BuiltinShaders.ObjectVertex, fragment, tags: tags, keywords: keywords));
            }
            else
            {
                // Only the exact value "alpha" turns blending on; a missing or different value
                // keeps the plain full-screen state.
                var blended = pass.TryGetProperty("blend", out var blend) && blend.GetString() == "alpha";
                var state = blended ? RenderState.FullScreen with { SourceBlend = BlendFactor.SrcAlpha, DestinationBlend = BlendFactor.OneMinusSrcAlpha } : RenderState.FullScreen;
                passes.Add(BuiltinShaders.FullScreenPass(name, fragment, state, keywords));
            }
        }

        var properties = new List<ShaderProperty>();
        if (root.TryGetProperty("properties", out var values))
        {
            foreach (var property in values.EnumerateObject())
            {
                properties.Add(new ShaderProperty(property.Name, ValueOf(property.Value)));
            }
        }

        return new Shader(root.GetProperty("name").GetString()!, passes, properties);
    }

    private static ShaderValue ValueOf(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.Number)
        {
            return ShaderValue.Of(value.GetSingle());
        }

        if (value.TryGetProperty("vector", out var vector))
        {
            // Four zeros are appended so that short vectors can be indexed: [1, 2] becomes (1, 2,
            // 0, 0), and numbers past the fourth are ignored.
            var v = vector.EnumerateArray().Select(e => e.GetSingle()).Concat(Enumerable.Repeat(0f, 4)).ToArray();
            return ShaderValue.Of(new System.Numerics.Vector4(v[0], v[1], v[2], v[3]));
        }

        var hex = value.GetProperty("color").GetString()!.TrimStart('#');
        // Takes two hex digits per channel, so "#FF8000FF" gives 1, 128/255, 0 and 1. All eight
        // digits are needed, as Substring throws on a shorter text.
        float Channel(int i) => Convert.ToInt32(hex.Substring(i * 2, 2), 16) / 255f;
        return ShaderValue.Of(new Color(Channel(0), Channel(1), Channel(2), Channel(3)));
    }

    /// <summary>The repository's content folder, the nearest above the test's output that has shaders.</summary>
    public static string ContentFolder()
    {
        // Parent is null above the drive's root, which ends the walk and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "shaders")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content/shaders was not found above " + AppContext.BaseDirectory);
    }

    private static string Folder() => Path.Combine(ContentFolder(), "shaders");
}
