using System.Globalization;
using System.Numerics;
using Engine.Animation;
using Engine.Bundles;
using Engine.Rendering;
using SharpGLTF.Schema2;
using Color = Engine.Graphics.Color;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using Mesh = Engine.Rendering.Mesh;

namespace ContentBuilder.Models;

/// <summary>How a model file becomes assets: its name in the bundle, the shader of its materials, the clips that loop and the one played at once.</summary>
public sealed record ModelOptions(string Name, string Shader, IReadOnlySet<string> LoopingClips, string PlayOnCreate);

/// <summary>
/// Turns an opened glTF model into the engine's assets: a mesh per primitive (normals, UVs, colours, and for a
/// skinned mesh its bone weights and bind poses), a material per glTF material (base colour and its texture), a
/// transform clip per animation named as in the file, and the node hierarchy as a stored tree whose mesh nodes
/// carry renderers (skinned ones bound to the joints' objects) and whose root carries an animation player with
/// every clip.
/// </summary>
/// <remarks>
/// The file format is right-handed with the model's right toward -X; the engine is left-handed with right toward
/// +X. Mirroring X turns one into the other and keeps up and front: positions and normals negate X, rotations
/// negate their Y and Z parts, matrices are mirrored on both sides, and a front face wound counter-clockwise in
/// the file is wound clockwise here, as the engine's front faces are.
/// </remarks>
public static class ModelImport
{
    public static ImportedModel Import(ModelRoot model, ModelOptions options, string where)
    {
        var scene = model.DefaultScene ?? (model.LogicalScenes.Count > 0 ? model.LogicalScenes[0] : null) ?? throw new ContentException($"{where} has no scene");
        var result = new ImportedModel(options.Name);
        var materials = new Dictionary<GltfMaterial, string>();
        var paths = new Dictionary<Node, string>();
        var root = new ModelNode(options.Name, Vector3.Zero, Quaternion.Identity, Vector3.One);
        AddChildren(root, scene.VisualChildren, string.Empty, paths);

        foreach (var (node, path) in paths)
        {
            if (node.Mesh != null)
            {
                AddRenderers(result, FindNode(root, path), node, paths, materials, options, where);
            }
        }

        foreach (var animation in model.LogicalAnimations)
        {
            var name = animation.Name is { Length: > 0 } named ? named : "animation" + animation.LogicalIndex.ToString(CultureInfo.InvariantCulture);
            result.Clips.Add(Clip(animation, name, options.LoopingClips.Contains(name) ? ClipWrap.Loop : ClipWrap.Once, paths));
        }

        result.Root = root;
        result.PlayOnCreate = options.PlayOnCreate;
        return result;
    }

    internal static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    internal static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    internal static Matrix4x4 Mirror(Matrix4x4 m)
    {
        var flip = Matrix4x4.CreateScale(-1, 1, 1);
        return flip * m * flip;
    }

    private static void AddChildren(ModelNode parent, IEnumerable<Node> children, string parentPath, Dictionary<Node, string> paths)
    {
        var taken = new HashSet<string>(StringComparer.Ordinal);
        foreach (var child in children)
        {
            // Paths name objects by name, so siblings need names of their own and no "/" inside.
            var name = child.Name is { Length: > 0 } given ? given.Replace('/', '_') : "node" + child.LogicalIndex.ToString(CultureInfo.InvariantCulture);
            if (!taken.Add(name))
            {
                name += "_" + child.LogicalIndex.ToString(CultureInfo.InvariantCulture);
                taken.Add(name);
            }

            Matrix4x4.Decompose(child.LocalMatrix, out var scale, out var rotation, out var translation);
            var node = new ModelNode(name, Mirror(translation), Mirror(rotation), scale);
            parent.Children.Add(node);
            var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
            paths[child] = path;
            AddChildren(node, child.VisualChildren, path, paths);
        }
    }

    private static ModelNode FindNode(ModelNode root, string path)
    {
        var node = root;
        foreach (var part in path.Split('/'))
        {
            node = node.Children.First(c => c.Name == part);
        }

        return node;
    }

    private static void AddRenderers(ImportedModel result, ModelNode target, Node node, Dictionary<Node, string> paths, Dictionary<GltfMaterial, string> materials, ModelOptions options, string where)
    {
        var gltfMesh = node.Mesh;
        var meshName = gltfMesh.Name is { Length: > 0 } named ? named : "mesh" + gltfMesh.LogicalIndex.ToString(CultureInfo.InvariantCulture);
        var skin = node.Skin;
        if (skin != null && skin.JointsCount > SkinnedMeshRenderer.MaxBones)
        {
            throw new ContentException($"{where} skin '{skin.Name}' has {skin.JointsCount} joints; a skinned mesh has at most {SkinnedMeshRenderer.MaxBones}");
        }

        for (var p = 0; p < gltfMesh.Primitives.Count; p++)
        {
            var primitive = gltfMesh.Primitives[p];
            var assetName = $"{options.Name}_{meshName}_{p}";
            var mesh = MeshOf(primitive, assetName, skin, where);
            result.Meshes.Add((assetName, mesh));
            var renderer = new ModelRenderer(assetName, MaterialOf(result, primitive.Material, materials, options));
            if (skin != null && mesh.IsSkinned)
            {
                var joints = Enumerable.Range(0, skin.JointsCount).Select(j => skin.GetJoint(j).Joint).ToArray();
                foreach (var joint in joints)
                {
                    if (!paths.ContainsKey(joint))
                    {
                        throw new ContentException($"{where} skin '{skin.Name}' moves joint '{joint.Name}', which is not in the scene");
                    }
                }

                renderer.Bones = joints.Select(j => paths[j]).ToList();
                var top = skin.Skeleton ?? joints.FirstOrDefault(j => !joints.Contains(j.VisualParent)) ?? joints[0];
                renderer.RootBone = paths.TryGetValue(top, out var topPath) ? topPath : renderer.Bones[0];
            }

            // One renderer draws one mesh, so a mesh of several primitives gets a child object for each.
            if (gltfMesh.Primitives.Count == 1)
            {
                target.Renderers.Add(renderer);
            }
            else
            {
                var part = new ModelNode($"{meshName}_{p}", Vector3.Zero, Quaternion.Identity, Vector3.One);
                part.Renderers.Add(renderer);
                target.Children.Add(part);
            }
        }
    }

    private static Mesh MeshOf(MeshPrimitive primitive, string name, Skin? skin, string where)
    {
        var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array().Select(Mirror).ToArray();
        var indices = primitive.IndexAccessor == null && primitive.DrawPrimitiveType == PrimitiveType.TRIANGLES
            ? Enumerable.Range(0, positions.Length).ToArray()
            : primitive.GetTriangleIndices().SelectMany(static t => new[] { t.A, t.B, t.C }).ToArray();
        var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array().Select(Mirror).ToArray() ?? FaceNormals(positions, indices);
        // The file's UVs start at the picture's top left, the engine's at its bottom left.
        var uvs = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array().Select(static uv => new Vector2(uv.X, 1 - uv.Y)).ToArray();
        var colors = primitive.GetVertexAccessor("COLOR_0")?.AsColorArray(1f).Select(static c => new Color(c.X, c.Y, c.Z, c.W)).ToArray();
        var mesh = new Mesh(name);
        try
        {
            mesh.SetData(positions, indices, normals, uvs, colors);
            if (skin != null && primitive.GetVertexAccessor("JOINTS_0") is { } jointAccessor && primitive.GetVertexAccessor("WEIGHTS_0") is { } weightAccessor)
            {
                var joints = jointAccessor.AsVector4Array();
                var weights = weightAccessor.AsVector4Array();
                var vertexSkins = new VertexSkin[positions.Length];
                for (var v = 0; v < vertexSkins.Length; v++)
                {
                    var j = joints[v];
                    vertexSkins[v] = new VertexSkin((int)j.X, (int)j.Y, (int)j.Z, (int)j.W, weights[v]);
                }

                mesh.SetSkin(vertexSkins, Enumerable.Range(0, skin.JointsCount).Select(j => Mirror(skin.GetJoint(j).InverseBindMatrix)).ToArray());
            }
        }
        catch (ArgumentException failure)
        {
            throw new ContentException($"{where}: {failure.Message}");
        }

        return mesh;
    }

    /// <summary>For a mesh that brings no normals: each vertex takes the sum of its triangles' facing.</summary>
    private static Vector3[] FaceNormals(Vector3[] positions, int[] indices)
    {
        var normals = new Vector3[positions.Length];
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            var (a, b, c) = (indices[i], indices[i + 1], indices[i + 2]);
            // Clockwise front faces in a left-handed world: this cross product points out of the front.
            var facing = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += facing;
            normals[b] += facing;
            normals[c] += facing;
        }

        return normals.Select(static n => n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY).ToArray();
    }

    private static string MaterialOf(ImportedModel result, GltfMaterial? material, Dictionary<GltfMaterial, string> materials, ModelOptions options)
    {
        if (material == null)
        {
            var fallback = options.Name + "_default";
            if (!result.Materials.Exists(m => m.AssetName == fallback))
            {
                result.Materials.Add(new ModelMaterial(fallback, "default", options.Shader, Color.White, null));
            }

            return fallback;
        }

        if (materials.TryGetValue(material, out var known))
        {
            return known;
        }

        var name = material.Name is { Length: > 0 } named ? named : "material" + material.LogicalIndex.ToString(CultureInfo.InvariantCulture);
        var assetName = $"{options.Name}_{name}";
        var baseColor = material.FindChannel("BaseColor");
        var color = baseColor?.Color ?? Vector4.One;
        string? texture = null;
        if (baseColor?.Texture?.PrimaryImage is { } image)
        {
            texture = $"{options.Name}_tex{image.LogicalIndex.ToString(CultureInfo.InvariantCulture)}";
            if (!result.Textures.Exists(t => t.AssetName == texture))
            {
                if (!image.Content.IsPng)
                {
                    throw new ContentException($"model '{options.Name}': the base colour texture of material '{name}' is no PNG picture");
                }

                result.Textures.Add((texture, image.Content.Content.ToArray()));
            }
        }

        result.Materials.Add(new ModelMaterial(assetName, name, options.Shader, new Color(color.X, color.Y, color.Z, color.W), texture));
        materials[material] = assetName;
        return assetName;
    }

    private static TransformClip Clip(Animation animation, string name, ClipWrap wrap, Dictionary<Node, string> paths)
    {
        var clip = new TransformClip(name, animation.Duration, wrap);
        foreach (var group in animation.Channels.Where(c => paths.ContainsKey(c.TargetNode)).GroupBy(static c => c.TargetNode))
        {
            var curves = clip.AddCurves(paths[group.Key]);
            foreach (var channel in group)
            {
                switch (channel.TargetNodePath)
                {
                    case PropertyPath.translation:
                        var translation = channel.GetTranslationSampler();
                        curves.Positions.AddRange(translation.GetLinearKeys().Select(static k => new CurveKey<Vector3>(k.Item1, Mirror(k.Item2))));
                        curves.PositionInterpolation = InterpolationOf(translation.InterpolationMode);
                        break;
                    case PropertyPath.rotation:
                        var rotation = channel.GetRotationSampler();
                        curves.Rotations.AddRange(rotation.GetLinearKeys().Select(static k => new CurveKey<Quaternion>(k.Item1, Mirror(k.Item2))));
                        curves.RotationInterpolation = InterpolationOf(rotation.InterpolationMode);
                        break;
                    case PropertyPath.scale:
                        var scale = channel.GetScaleSampler();
                        curves.Scales.AddRange(scale.GetLinearKeys().Select(static k => new CurveKey<Vector3>(k.Item1, k.Item2)));
                        curves.ScaleInterpolation = InterpolationOf(scale.InterpolationMode);
                        break;
                }
            }
        }

        return clip;
    }

    private static KeyInterpolation InterpolationOf(AnimationInterpolationMode mode) =>
        mode == AnimationInterpolationMode.STEP ? KeyInterpolation.Step : KeyInterpolation.Linear;
}
