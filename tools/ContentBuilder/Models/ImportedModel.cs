using System.Numerics;
using System.Text;
using Engine.Animation;
using Engine.Bundles;
using Engine.Rendering;
using Color = Engine.Graphics.Color;

namespace ContentBuilder.Models;

/// <summary>A material made from a model's material: its asset name, its name in the file, the shader, the base colour and the texture asset.</summary>
public sealed record ModelMaterial(string AssetName, string FileName, string Shader, Color BaseColor, string? Texture);

/// <summary>A renderer of a model node: its mesh and material assets, and for a skinned mesh the paths of its bones and root bone below the model's root.</summary>
public sealed class ModelRenderer(string mesh, string material)
{
    public string Mesh { get; } = mesh;

    public string Material { get; } = material;

    public List<string>? Bones { get; set; }

    public string? RootBone { get; set; }
}

/// <summary>One node of a model's hierarchy, in the engine's space.</summary>
public sealed class ModelNode(string name, Vector3 position, Quaternion rotation, Vector3 scale)
{
    public string Name { get; } = name;

    public Vector3 Position { get; } = position;

    public Quaternion Rotation { get; } = rotation;

    public Vector3 Scale { get; } = scale;

    public List<ModelRenderer> Renderers { get; } = new();

    public List<ModelNode> Children { get; } = new();
}

/// <summary>
/// What a model file became: meshes, textures, materials and clips to add to the bundle, and the hierarchy, which
/// is stored as an object of the model's name and can also be placed inside another stored tree.
/// </summary>
public sealed class ImportedModel(string name)
{
    public string Name { get; } = name;

    public List<(string AssetName, Mesh Mesh)> Meshes { get; } = new();

    public List<(string AssetName, byte[] Png)> Textures { get; } = new();

    public List<ModelMaterial> Materials { get; } = new();

    public List<TransformClip> Clips { get; } = new();

    public ModelNode Root { get; set; } = new(name, Vector3.Zero, Quaternion.Identity, Vector3.One);

    public string PlayOnCreate { get; set; } = string.Empty;

    /// <summary>Adds the model's assets, its hierarchy last as a stored object of the model's name.</summary>
    public void AddAssets(BundleWriter writer)
    {
        foreach (var (asset, png) in Textures)
        {
            writer.AddTexture(asset, png);
        }

        foreach (var material in Materials)
        {
            var properties = new Dictionary<string, StoredValue>(StringComparer.Ordinal) { ["_Color"] = StoredValue.Of(material.BaseColor) };
            if (material.Texture != null)
            {
                properties["_MainTex"] = StoredValue.Of(new AssetReference(string.Empty, material.Texture, AssetKind.Texture));
            }

            writer.AddMaterial(material.AssetName, material.Shader, properties);
        }

        foreach (var (asset, mesh) in Meshes)
        {
            writer.AddData(asset, StoredRenderAssets.MeshKind, Encoding.UTF8.GetBytes(StoredRenderAssets.WriteMesh(mesh)));
        }

        foreach (var clip in Clips)
        {
            writer.AddData(clip.Name, TransformClipForm.DataKind, Encoding.UTF8.GetBytes(TransformClipForm.Write(clip)));
        }

        writer.AddStoredObject(Name, Tree(string.Empty, Name, null, null));
    }

    /// <summary>
    /// The hierarchy as a stored tree under the root name <paramref name="rootName"/>, placed at
    /// <paramref name="pathFromStoredRoot"/> of the tree it goes into (empty when it is that tree), so that bone
    /// references find their objects there. <paramref name="layer"/>, when given, goes to every object of it, and
    /// <paramref name="materials"/> puts other materials in place of the file's, by the file's material name.
    /// </summary>
    public StoredNode Tree(string pathFromStoredRoot, string rootName, int? layer, IReadOnlyDictionary<string, StoredValue>? materials)
    {
        var root = Stored(Root, rootName, pathFromStoredRoot, layer, materials);
        root.Components.Add(new StoredComponent("AnimationPlayer", new Dictionary<string, StoredValue>
        {
            ["Clips"] = StoredValue.Of(Clips.Select(static c => StoredValue.Of(new AssetReference(string.Empty, c.Name, AssetKind.Data)))),
            ["PlayOnCreate"] = StoredValue.Of(PlayOnCreate),
        }));
        return root;
    }

    private StoredNode Stored(ModelNode node, string name, string prefix, int? layer, IReadOnlyDictionary<string, StoredValue>? materials)
    {
        var stored = new StoredNode(name) { Position = node.Position, Rotation = node.Rotation, Scale = node.Scale, Layer = layer ?? 0 };
        foreach (var renderer in node.Renderers)
        {
            var fileMaterial = Materials.First(m => m.AssetName == renderer.Material).FileName;
            var fields = new Dictionary<string, StoredValue>(StringComparer.Ordinal)
            {
                ["Mesh"] = StoredValue.Of(new AssetReference(string.Empty, renderer.Mesh, AssetKind.Data)),
                ["Material"] = materials != null && materials.TryGetValue(fileMaterial, out var replaced)
                    ? replaced
                    : StoredValue.Of(new AssetReference(string.Empty, renderer.Material, AssetKind.Material)),
            };
            if (renderer.Bones != null)
            {
                fields["Bones"] = StoredValue.Of(renderer.Bones.Select(b => StoredValue.Of(new NodeReference(Join(prefix, b)))));
                fields["RootBone"] = StoredValue.Of(new NodeReference(Join(prefix, renderer.RootBone!)));
            }

            stored.Components.Add(new StoredComponent(renderer.Bones != null ? "SkinnedMeshRenderer" : "MeshRenderer", fields));
        }

        foreach (var child in node.Children)
        {
            stored.Children.Add(Stored(child, child.Name, prefix, layer, materials));
        }

        return stored;
    }

    private static string Join(string prefix, string path) => prefix.Length == 0 ? path : prefix + "/" + path;
}
