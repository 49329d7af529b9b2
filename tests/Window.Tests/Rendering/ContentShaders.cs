using Engine.Bundles;
using Engine.Rendering;

namespace Window.Tests.Rendering;

/// <summary>The game's shaders as the content builder stores them, compiled from their descriptions under content/.</summary>
internal static class ContentShaders
{
    private static readonly Lazy<string> ContentFolder = new(FindContentFolder);

    /// <summary>The shader that <paramref name="description"/> (relative to content/) describes, under <paramref name="name"/>.</summary>
    public static Shader Load(string description, string name)
    {
        var stored = ContentBuilder.ShaderSources.Compile(ContentFolder.Value, description, name, description);
        return StoredRenderAssets.ParseShader(name, Engine.Json.JNode.Parse(stored), stored);
    }

    private static string FindContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "shaders")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("content/ was not found above " + AppContext.BaseDirectory);
    }
}
