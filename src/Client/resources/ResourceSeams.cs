using Engine.Bundles;
using Engine.Core;

namespace Orvane
{
    /// <summary>
    /// The calls the paths and the built-in resources make into resource services that are not part of this build
    /// yet: the dependency manifest's language lists, the built-in pack, the bundle manager and the shader list.
    /// Each is a plain delegate that its owner replaces when it is built; until then each answers as a package
    /// without that service would.
    /// </summary>
    public static class ResourceSeams
    {
        /// <summary>Whether the resource is taken from the current language's folder. Without language lists: never.</summary>
        public static Func<string, bool> IsDefLanguage { get; set; } = NoLanguageVariants;

        /// <summary>
        /// Loads a bundle of the built-in pack synchronously, or none. Without the pack: the package folder's plain
        /// bundle file at the built-in path.
        /// </summary>
        public static Func<string, Bundle?> LoadBuiltInBundle { get; set; } = LoadPlainBuiltInFile;

        /// <summary>Makes sure the bundle manager exists, so the built-in pack is configured before it is read.</summary>
        public static Action PrepareBundleManager { get; set; } = Nothing;

        /// <summary>The shader of that name as the shader list finds it (its own, else the engine's); none until connected.</summary>
        public static Func<string, Shader?> FindListedShader { get; set; } = NoListedShader;

        /// <summary>Puts every seam back to its default (tests).</summary>
        public static void Reset()
        {
            IsDefLanguage = NoLanguageVariants;
            LoadBuiltInBundle = LoadPlainBuiltInFile;
            PrepareBundleManager = Nothing;
            FindListedShader = NoListedShader;
        }

        private static bool NoLanguageVariants(string resName) => false;

        private static Shader? NoListedShader(string shaderName) => null;

        private static void Nothing()
        {
        }

        private static Bundle? LoadPlainBuiltInFile(string resName)
        {
            if (!World.HasCurrent)
            {
                return null;
            }

            var path = QsPathUtil.GetABBuildinPath(resName);
            return File.Exists(path) ? Bundle.LoadFromFile(path) : null;
        }
    }
}
