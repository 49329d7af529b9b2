/*
 * Opens a model in two stages, first as plain JSON to check the files it links to, then through
 * SharpGLTF with strict validation. The loaded model is then searched for features that the import
 * code has no handling for. The link check has to come first, because loading follows the links.
 * Each stage reports its first problem as a ContentException that starts with the caller's
 * location and the model's name, and no state is kept between calls.
 */
using System.Text;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;

namespace ContentBuilder.Models;

/// <summary>
/// Opens a glTF 2.0 file (.glb or .gltf) of the content folder and refuses what the importer cannot take, naming
/// the file and what it lacks: a buffer or picture it names outside the content folder or not there, required
/// extensions, sparse accessors, morph targets, primitives that are not triangles, more than four bone weights per
/// vertex, and animation curves other than linear and step ones.
/// </summary>
public static class GltfFile
{
    public static ModelRoot Open(string contentFolder, string file, string at)
    {
        var path = ContentPaths.Inside(contentFolder, file, at);
        var where = $"{at}: model '{file}'";
        if (!File.Exists(path))
        {
            throw new ContentException($"{where} does not exist");
        }

        // Load opens the linked files itself, so checking them after it would be too late to keep
        // it from reading outside the content folder.
        CheckLinkedFiles(contentFolder, file, JsonOf(path, where), where);
        ModelRoot model;
        try
        {
            model = ModelRoot.Load(path, new ReadSettings { Validation = ValidationMode.Strict });
        }
        catch (Exception failure) when (failure is not ContentException)
        {
            throw new ContentException($"{where} is no glTF 2.0 file the builder can read: {failure.Message}");
        }

        Refuse(model, where);
        return model;
    }

    /// <summary>The file's JSON: all of a .gltf, the first chunk of a .glb.</summary>
    private static JsonObject JsonOf(string path, string where)
    {
        var bytes = File.ReadAllBytes(path);
        string text;
        // A .glb starts with a 12-byte header, then the first chunk's length at 12, its type at 16
        // and its data from 20. Content without the "glTF" mark is taken as text whatever the
        // file's extension, and fails in the parser if it is no JSON.
        if (bytes.Length >= 20 && Encoding.ASCII.GetString(bytes, 0, 4) == "glTF")
        {
            var length = BitConverter.ToInt32(bytes, 12);
            if (length <= 0 || 20 + length > bytes.Length || Encoding.ASCII.GetString(bytes, 16, 4) != "JSON")
            {
                throw new ContentException($"{where} is a binary glTF file without its JSON chunk");
            }

            text = Encoding.UTF8.GetString(bytes, 20, length);
        }
        else
        {
            text = Encoding.UTF8.GetString(bytes);
        }

        try
        {
            return JsonNode.Parse(text) as JsonObject ?? throw new ContentException($"{where} is no glTF JSON object");
        }
        catch (System.Text.Json.JsonException failure)
        {
            throw new ContentException($"{where} is no glTF file: {failure.Message}");
        }
    }

    /// <summary>
    /// Every buffer and picture the file names must be embedded or a plain relative file beside it inside the
    /// content folder, and be there: a file from elsewhere may name any path.
    /// </summary>
    private static void CheckLinkedFiles(string contentFolder, string file, JsonObject json, string where)
    {
        // "models/hero/hero.gltf" gives "models/hero", and a file directly in the content folder
        // gives an empty string. The second replacement is for Windows, where GetDirectoryName
        // returns backslashes.
        var folder = Path.GetDirectoryName(file.Replace('\\', '/'))?.Replace('\\', '/') ?? string.Empty;
        foreach (var (list, what) in new[] { ("buffers", "buffer"), ("images", "picture") })
        {
            if (json[list] is not JsonArray items)
            {
                continue;
            }

            for (var i = 0; i < items.Count; i++)
            {
                // An entry without a uri keeps its bytes inside the model file, and a data: uri
                // carries them itself, so neither has a file to look for.
                if (items[i]?["uri"] is not JsonValue value || !value.TryGetValue<string>(out var uri) || uri.StartsWith("data:", StringComparison.Ordinal))
                {
                    continue;
                }

                // Uris are percent-encoded: "my%20skin.png" names the file "my skin.png". Decoding
                // before the path check also lets that check see a ".." written as "%2E%2E".
                var name = Uri.UnescapeDataString(uri);
                var linked = folder.Length == 0 ? name : folder + "/" + name;
                // The name is tested alone, before the model's folder is relied on, and only a
                // plain relative one goes on to the lookup on disk.
                if (!ContentPaths.IsPlainRelative(name) || !File.Exists(ContentPaths.Inside(contentFolder, linked, where)))
                {
                    throw new ContentException($"{where} lacks {what} {i}: '{uri}' is no file beside it in the content folder");
                }
            }
        }
    }

    /// <summary>
    /// Looks at all meshes and animations of the file, including those the imported scene does not
    /// use, so an unused mesh can also get the model refused.
    /// </summary>
    private static void Refuse(ModelRoot model, string where)
    {
        if (model.ExtensionsRequired.Any())
        {
            throw new ContentException($"{where} needs extensions the builder does not take: {string.Join(", ", model.ExtensionsRequired)}");
        }

        if (model.LogicalAccessors.Any(static a => a.IsSparse))
        {
            throw new ContentException($"{where} has sparse accessors, which the builder does not take");
        }

        foreach (var mesh in model.LogicalMeshes)
        {
            foreach (var primitive in mesh.Primitives)
            {
                var what = $"{where} mesh '{mesh.Name ?? mesh.LogicalIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)}'";
                if (primitive.MorphTargetsCount > 0)
                {
                    throw new ContentException($"{what} has morph targets, which the builder does not take");
                }

                // Strips and fans pass because ModelImport asks the library for triangle indices,
                // which splits them into single triangles.
                if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                {
                    throw new ContentException($"{what} draws {primitive.DrawPrimitiveType}; the builder takes triangles only");
                }

                // ModelImport reads the positions without a null check and relies on this test.
                if (primitive.GetVertexAccessor("POSITION") == null)
                {
                    throw new ContentException($"{what} lacks vertex positions");
                }

                // Each set holds four influences per vertex and the import reads set 0 only, so a
                // second set would be dropped silently and the mesh would deform wrongly.
                if (primitive.GetVertexAccessor("JOINTS_1") != null || primitive.GetVertexAccessor("WEIGHTS_1") != null)
                {
                    throw new ContentException($"{what} has more than four bone weights per vertex");
                }
            }
        }

        foreach (var animation in model.LogicalAnimations)
        {
            foreach (var channel in animation.Channels)
            {
                var what = $"{where} animation '{animation.Name}'";
                // Each path has its own typed sampler, so the mode must be read through the
                // matching getter. A newly allowed path also needs a case in ModelImport.Clip,
                // whose switch ignores paths it does not know.
                var interpolation = channel.TargetNodePath switch
                {
                    PropertyPath.translation => channel.GetTranslationSampler().InterpolationMode,
                    PropertyPath.rotation => channel.GetRotationSampler().InterpolationMode,
                    PropertyPath.scale => channel.GetScaleSampler().InterpolationMode,
                    PropertyPath.weights => throw new ContentException($"{what} animates morph targets, which the builder does not take"),
                    _ => throw new ContentException($"{what} animates '{channel.TargetPointerPath}'; the builder takes translation, rotation and scale"),
                };
                // ModelImport reads keys as linear ones and maps any mode but STEP to linear, so a
                // cubic curve must not get that far.
                if (interpolation == AnimationInterpolationMode.CUBICSPLINE)
                {
                    throw new ContentException($"{what} has cubic-spline curves; the builder takes linear and step ones");
                }
            }
        }
    }
}
