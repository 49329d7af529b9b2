using System.Text;
using System.Text.Json.Nodes;
using ContentBuilder.Models;
using Engine.Bundles;
using Engine.Graphics;

namespace ContentBuilder;

/// <summary>Adds the assets of one bundle description to a bundle writer, in the order the description lists them.</summary>
public sealed class AssetCompiler
{
    private readonly string contentFolder;
    private readonly BundleWriter writer;
    private readonly string where;
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    private readonly Dictionary<string, int> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ImportedModel> models = new(StringComparer.Ordinal);

    public AssetCompiler(string contentFolder, BundleWriter writer, string where)
    {
        this.contentFolder = contentFolder;
        this.writer = writer;
        this.where = where;
    }

    public void Add(JsonObject asset)
    {
        var name = Json.String(asset, "name", where);
        var at = $"{where} asset '{name}'";
        var kind = Json.String(asset, "kind", at);
        if (kind == "model")
        {
            AddModel(name, asset, at);
            return;
        }

        switch (StoredDataParser.KindOf(kind, at))
        {
            case AssetKind.Text:
                writer.AddBytes(name, Bytes(asset, at));
                break;
            case AssetKind.Texture:
                // A picture drawn by the builder ("art"), or a PNG file drawn for this project ("file").
                textures[name] = writer.AddTexture(name, asset["art"] is JsonObject art ? ArtGenerator.Png(art, at) : PngFile(asset, at));
                break;
            case AssetKind.Sprite:
                var textureName = Json.String(asset, "texture", at);
                if (!textures.TryGetValue(textureName, out var textureIndex))
                {
                    throw new ContentException($"{at}: texture '{textureName}' must come earlier in the same bundle");
                }

                var rect = Json.Floats(asset["rect"], 4, at + " rect");
                var pivot = asset["pivot"] == null ? new[] { 0.5f, 0.5f } : Json.Floats(asset["pivot"], 2, at + " pivot");
                writer.AddSprite(name, textureIndex, new RectF(rect[0], rect[1], rect[2], rect[3]), pivot[0], pivot[1]);
                break;
            case AssetKind.StoredObject:
                writer.AddStoredObject(name, StoredDataParser.Node(asset["root"] as JsonObject ?? throw new ContentException($"{at}: 'root' is missing"), at, models));
                break;
            case AssetKind.Shader:
                // A description file with GLSL passes, or (for shaders no pass draws with) a plain source text.
                writer.AddShader(name, Json.OptionalString(asset, "description") is { } description
                    ? ShaderSources.Compile(contentFolder, description, name, at)
                    : Json.OptionalString(asset, "source") ?? string.Empty);
                break;
            case AssetKind.Material:
                var properties = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
                if (asset["properties"] is JsonObject propertyJson)
                {
                    foreach (var (property, value) in propertyJson)
                    {
                        properties[property] = StoredDataParser.Value(value, at + " " + property);
                    }
                }

                writer.AddMaterial(name, Json.String(asset, "shader", at), properties);
                break;
            case AssetKind.Audio:
                SoundGenerator.Add(writer, name, asset, () => Bytes(asset, at), at);
                break;
            case AssetKind.MixerGroup:
                writer.AddMixerGroup(MixerGroupSource.Read(name, asset, at));
                break;
            case AssetKind.Font:
                writer.AddFont(name, Json.OptionalString(asset, "family") ?? name, asset["text"] != null || asset["file"] != null ? Bytes(asset, at) : Array.Empty<byte>());
                break;
            case AssetKind.Data:
                writer.AddData(name, Json.String(asset, "dataKind", at), Bytes(asset, at));
                break;
        }
    }

    /// <summary>
    /// A glTF 2.0 model ("file", .glb or .gltf): its meshes, textures, materials (of "shader", "Orvane/Lit" by
    /// default), clips (those named in "loop" looping) and its hierarchy as a stored object of the asset's name,
    /// whose animation player starts "play" when given. Stored objects later in the bundle can hold it ("model").
    /// </summary>
    private void AddModel(string name, JsonObject asset, string at)
    {
        var file = Json.String(asset, "file", at);
        var options = new ModelOptions(
            name,
            Json.OptionalString(asset, "shader") ?? "Orvane/Lit",
            asset["loop"] != null ? Json.Strings(asset, "loop", at).ToHashSet(StringComparer.Ordinal) : new HashSet<string>(StringComparer.Ordinal),
            Json.OptionalString(asset, "play") ?? string.Empty);
        var model = ModelImport.Import(GltfFile.Open(contentFolder, file, at), options, $"{at}: model '{file}'");
        var unknown = options.LoopingClips.Concat(options.PlayOnCreate.Length > 0 ? [options.PlayOnCreate] : []).FirstOrDefault(c => !model.Clips.Exists(m => m.Name == c));
        if (unknown != null)
        {
            throw new ContentException($"{at}: model '{file}' has no animation '{unknown}'");
        }

        model.AddAssets(writer);
        models[name] = model;
    }

    /// <summary>
    /// The bytes of a text or data asset: inline "text", a "file" inside the content folder, or the metadata image
    /// of a library ("metadataOf": its file name).
    /// </summary>
    private byte[] Bytes(JsonObject asset, string at)
    {
        if (Json.OptionalString(asset, "text") is { } text)
        {
            return Encoding.UTF8.GetBytes(text);
        }

        if (Json.OptionalString(asset, "metadataOf") is { } library)
        {
            return BuildInputs.MetadataImage(library, at);
        }

        var file = Json.String(asset, "file", at);
        var path = ContentPaths.Inside(contentFolder, file, at);
        if (!File.Exists(path))
        {
            throw new ContentException($"{at}: file '{file}' does not exist");
        }

        return File.ReadAllBytes(path);
    }

    private byte[] PngFile(JsonObject asset, string at)
    {
        var bytes = Bytes(asset, at);
        return bytes.AsSpan().StartsWith(PngSignature) ? bytes : throw new ContentException($"{at}: the picture file is no PNG");
    }
}
