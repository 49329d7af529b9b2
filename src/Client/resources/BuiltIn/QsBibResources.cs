using Engine.Bundles;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// The assets the launcher needs before any downloaded content exists (splash pictures, fonts, the local
    /// configuration, channel and language files, review documents, supplementary metadata, shaders), served from
    /// the built-in pack's resources bundle "_res_data" and, failing that, from the resources built into the
    /// package. Also the shader look-up handed to the render pipeline: the shader list first, then this bundle.
    /// Main thread only.
    /// </summary>
    public static class QsBibResources
    {
        public const string ResName = "_res_data" + QsPathUtil.abSuffix;

        /// <summary>The source folders whose contents make up the resources bundle.</summary>
        public static readonly string[] ResAssetPaths = { "Assets/Res", "Assets/Scripts/Pipeline/Res" };

        private static readonly PerWorld<BuiltInState> States = new(static () => new BuiltInState());

        private static BuiltInState State => States.Value;

        /// <summary>Each source folder under the application's data folder (the part after "Assets").</summary>
        public static string[] ResFullPaths
        {
            get
            {
                EnsureBundle();
                return State.FullPaths ??= ResAssetPaths.Select(static p => World.Current.Environment.DataFolder + p[6..]).ToArray();
            }
        }

        /// <summary>The asset at the path of that type: from the bundle, else from the package; none after an error line.</summary>
        public static Asset? Load(string path, Type type)
        {
            EnsureBundle();
            var bundle = State.Bundle;
            var asset = (bundle.Alive() ? bundle!.LoadAsset(path, type) : null) ?? PackageResources.Load(path, type);
            if (asset == null)
            {
                QsDebuger.Err("BibResource加载资源失败 " + path + " " + type.Name);
            }

            return asset;
        }

        public static T? Load<T>(string path) where T : Asset => Load(path, typeof(T)) as T;

        /// <summary>The engine's asynchronous load from the bundle when it is loaded, else from the package; no fallback between them.</summary>
        public static AssetLoadRequest LoadAsync(string path, Type type)
        {
            EnsureBundle();
            var bundle = State.Bundle;
            return bundle.Alive() ? bundle!.LoadAssetAsync(path, type) : PackageResources.LoadAsync(path, type);
        }

        public static AssetLoadRequest LoadAsync<T>(string path) where T : Asset => LoadAsync(path, typeof(T));

        public static Shader? FindShader(string shaderName)
        {
            EnsureBundle();
            var listed = ShaderList.Find(shaderName);
            if (listed != null)
            {
                return listed;
            }

            // A shader unloaded with the bundle's objects may still be in the map until the bundle is read again.
            return State.Shaders.TryGetValue(shaderName, out var shader) && shader.Alive() ? shader : null;
        }

        /// <summary>Unloads the resources bundle, with its loaded objects when <paramref name="obj"/> is a live object.</summary>
        public static void Unload(EngineObject? obj)
        {
            var state = State;
            if (state.Bundle.Alive())
            {
                state.Bundle!.Unload(obj.Alive());
            }

            state.Bundle = null;
        }

        private static void EnsureBundle()
        {
            var state = State;
            if (state.Bundle.Alive() || !World.Current.Environment.IsPlaying)
            {
                return;
            }

            // Making the bundle manager reads the pack configuration that the built-in pack is opened by.
            _ = QsABManager.Singleton;
            state.Bundle = QsBibManager.Singleton.LoadAssetBundle(ResName);
            if (state.Bundle == null)
            {
                return;
            }

            foreach (var shader in state.Bundle.LoadAllAssets<Shader>())
            {
                state.Shaders[shader.Name] = shader;
            }
        }

        /// <summary>A world's resources bundle, the shaders read from it and the source folders.</summary>
        private sealed class BuiltInState
        {
            public readonly Dictionary<string, Shader> Shaders = new(StringComparer.Ordinal);

            public string[]? FullPaths { get; set; }

            public Bundle? Bundle { get; set; }
        }
    }
}
