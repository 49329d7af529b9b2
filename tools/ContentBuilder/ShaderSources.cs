using System.Text.Json.Nodes;
using Engine.Rendering;

namespace ContentBuilder;

/// <summary>
/// A shader's stored form from its description file: the passes, tags, render state and properties as written,
/// with each pass's "vertexFile" and "fragmentFile" (GLSL 330 files beside the description) read into "vertex" and
/// "fragment". The result is checked the way the client will read it.
/// </summary>
public static class ShaderSources
{
    public static string Compile(string contentFolder, string descriptionFile, string shaderName, string at)
    {
        var descriptionPath = ContentPaths.Inside(contentFolder, descriptionFile, at);
        if (!File.Exists(descriptionPath))
        {
            throw new ContentException($"{at}: shader description '{descriptionFile}' does not exist");
        }

        var description = Json.ReadObject(descriptionPath);
        var folder = Path.GetDirectoryName(descriptionFile.Replace('\\', '/')) ?? string.Empty;
        if (description["passes"] is not JsonArray passes || passes.Count == 0)
        {
            throw new ContentException($"{at}: '{descriptionFile}' lists no passes");
        }

        foreach (var pass in passes.OfType<JsonObject>())
        {
            Inline(contentFolder, folder, pass, "vertexFile", "vertex", at);
            Inline(contentFolder, folder, pass, "fragmentFile", "fragment", at);
        }

        var stored = description.ToJsonString();
        try
        {
            StoredRenderAssets.ParseShader(shaderName, Engine.Json.JNode.Parse(stored));
        }
        catch (FormatException failure)
        {
            throw new ContentException($"{at}: {failure.Message}");
        }

        return stored;
    }

    private static void Inline(string contentFolder, string folder, JsonObject pass, string fileKey, string sourceKey, string at)
    {
        if (Json.OptionalString(pass, fileKey) is not { } file)
        {
            return;
        }

        var path = ContentPaths.Inside(contentFolder, folder.Length == 0 ? file : folder + "/" + file, at);
        if (!File.Exists(path))
        {
            throw new ContentException($"{at}: GLSL file '{file}' does not exist");
        }

        pass.Remove(fileKey);
        pass[sourceKey] = File.ReadAllText(path);
    }
}
