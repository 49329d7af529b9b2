using Engine.Bundles;
using Engine.Core;
using Engine.Rendering;

namespace Orvane
{
    /// <summary>
    /// The game's shaders by name. Shaders reach the client inside bundles, so the engine alone cannot find them:
    /// the stored object "shader_list" carries this component with the shaders set on it, and loading that object
    /// at start-up makes them findable. The render-pipeline assets of the quality levels sit here too, and the
    /// quality operations the game-logic module calls.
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

        /// <summary>Not read in the client; a setting for the game-logic module.</summary>
        public static Quality BlurOffQuality = Quality.Low;

        /// <summary>Asset of quality level 2 (High).</summary>
        public RenderPipelineAsset? highQualitPipelineAsset;

        /// <summary>Asset of quality level 1 (Middle).</summary>
        public RenderPipelineAsset? middleQualityPipelineAsset;

        /// <summary>Asset of quality level 0 (Low).</summary>
        public RenderPipelineAsset? lowQualityPipelineAsset;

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

        /// <summary>
        /// Level 0, 1 or 2 makes the live list's low, middle or high asset the graphics and the quality settings'
        /// pipeline (scriptable batcher off, dynamic batching on) and sets the pipeline quality; other levels do
        /// nothing.
        /// </summary>
        public static void SetPipelineQuality(int level)
        {
            if (level is < 0 or > 2)
            {
                return;
            }

            if (!instance.Alive())
            {
                // The module calls this after start-up; before the list is loaded there is nothing to choose from.
                QsDebuger.Err("SetPipelineQuality: no shader list", level);
                return;
            }

            var (asset, quality) = level switch
            {
                0 => (instance!.lowQualityPipelineAsset, Quality.Low),
                1 => (instance!.middleQualityPipelineAsset, Quality.Middle),
                _ => (instance!.highQualitPipelineAsset, Quality.High),
            };
            var system = RenderSystem.For(instance.World);
            system.DefaultPipeline = asset;
            system.QualityPipeline = asset;
            if (asset != null)
            {
                asset.UseScriptableBatcher = false;
                asset.UseDynamicBatching = true;
            }

            PipelineConfigExtension.quality = quality;
        }

        /// <summary>Gives the camera a pipeline data component when it has none and sets its renderer index.</summary>
        public static void SetPipelineCameraRenderAsset(Camera camera, int index)
        {
            var data = camera.Owner.GetComponent<CameraData>() ?? camera.Owner.AddComponent<CameraData>();
            data.RendererIndex = index;
        }

        public static void ToggleShadow(bool enable)
        {
        }

        public static void ToggleOutline(bool enable) => PipelineConfigExtension.enableOutLine = enable;

        /// <summary>
        /// The colour format of a render texture: low dynamic range without HDR; with HDR the packed float format
        /// when no alpha is needed and it blends here, else 16-bit float when it blends, else the default HDR format.
        /// </summary>
        public static RenderTextureFormat MakeRenderTextureGraphicsFormat(bool isHdrEnabled, bool needsAlpha)
        {
            if (!isHdrEnabled)
            {
                return RenderTextureFormat.Rgba8;
            }

            var backend = RenderSystem.Current.Backend;
            if (!needsAlpha && backend.SupportsBlending(RenderTextureFormat.B10G11R11Float))
            {
                return RenderTextureFormat.B10G11R11Float;
            }

            return backend.SupportsBlending(RenderTextureFormat.RgbaHalf) ? RenderTextureFormat.RgbaHalf : RenderSystem.Current.HdrFormat;
        }

        protected override void OnCreated()
        {
            instance = this;
            PipelineRes.shaderGetter = Find;
        }
    }

    /// <summary>Turns a performance mode into the global shader keywords "_PERFORMANCE_HIGH", "_MIDDLE" or "_LOW".</summary>
    public static class PipelinePerformance
    {
        public const string HighKeyword = "_PERFORMANCE_HIGH";
        public const string MiddleKeyword = "_PERFORMANCE_MIDDLE";
        public const string LowKeyword = "_PERFORMANCE_LOW";

        private static readonly PerWorld<Mode> modeSlot = new(static () => Mode.High);

        private static Mode mode
        {
            get => modeSlot.Value;
            set => modeSlot.Value = value;
        }

        public enum Mode
        {
            High = 0,
            Middle = 1,
            Low = 2,
        }

        /// <summary>Setting it leaves only the new mode's keyword enabled of the three (none for a value outside the modes).</summary>
        public static Mode CurMode
        {
            get => mode;
            set
            {
                mode = value;
                var globals = RenderSystem.Current.Globals;
                globals.DisableKeyword(HighKeyword);
                globals.DisableKeyword(MiddleKeyword);
                globals.DisableKeyword(LowKeyword);
                var keyword = value switch
                {
                    Mode.High => HighKeyword,
                    Mode.Middle => MiddleKeyword,
                    Mode.Low => LowKeyword,
                    _ => null,
                };
                if (keyword != null)
                {
                    globals.EnableKeyword(keyword);
                }
            }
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
