using Engine.Bundles;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// The game's shaders by name. Shaders reach the client inside bundles, so the engine alone cannot find them:
    /// the stored object "shader_list" carries this component with the shaders set on it, and loading that object
    /// at start-up makes them findable. The render-pipeline assets of the quality levels sit here too; the quality
    /// operations that use them belong to the render features and come with them.
    /// </summary>
    [StoredComponent("ShaderList")]
    public sealed class ShaderList : SceneComponent
    {
        private static readonly PerWorld<ShaderList?> instanceSlot = new();

        private static ShaderList? instance
        {
            get => instanceSlot.Value;
            set => instanceSlot.Value = value;
        }

        private Dictionary<string, Shader>? map;

        public object? highQualitPipelineAsset;
        public object? middleQualityPipelineAsset;
        public object? lowQualityPipelineAsset;

        /// <summary>Set on the stored object.</summary>
        public List<Shader> shaders = new();

        /// <summary>Set on the stored object and held so that they load with the list; never read.</summary>
        public List<EngineObject> commonObjs = new();

        /// <summary>The live list's shader of that name, else the engine's shader of that name.</summary>
        public static Shader? Find(string name) => instance.Alive() ? instance!.GetShader(name) : Shader.Find(name);

        /// <summary>The shader of that name from this list (the first look-up builds the map), else the engine's.</summary>
        public Shader? GetShader(string name)
        {
            if (map == null)
            {
                // Built once: a later shader of a name replaces an earlier one, and shaders added afterwards
                // are not found through the map.
                map = new Dictionary<string, Shader>(StringComparer.Ordinal);
                foreach (var shader in shaders.Where(static s => s.Alive()))
                {
                    map[shader.Name] = shader;
                }
            }

            return map.TryGetValue(name, out var found) ? found : Shader.Find(name);
        }

        protected override void OnCreated()
        {
            instance = this;
            PipelineRes.shaderGetter = Find;
        }
    }

    /// <summary>Where every render feature looks up its shaders (and, optionally, other objects by name).</summary>
    public static class PipelineRes
    {
        private static readonly PerWorld<Func<string, Shader?>?> shaderGetterSlot = new();

        public static Func<string, Shader?>? shaderGetter
        {
            get => shaderGetterSlot.Value;
            set => shaderGetterSlot.Value = value;
        }

        private static readonly PerWorld<Func<string, EngineObject?>?> objGetterSlot = new();

        public static Func<string, EngineObject?>? objGetter
        {
            get => objGetterSlot.Value;
            set => objGetterSlot.Value = value;
        }

        public static Shader? GetShader(string name) => shaderGetter != null ? shaderGetter(name) : Shader.Find(name);

        public static T? GetRes<T>(string name) where T : EngineObject => objGetter?.Invoke(name) as T;
    }
}
