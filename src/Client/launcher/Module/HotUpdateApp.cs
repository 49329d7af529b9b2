using System.Reflection;
using Engine.Bundles;
using Engine.Core;
using Engine.HotUpdate;

namespace Orvane
{
    /// <summary>
    /// Finds the game-logic module's bytes, loads them as a module, and supplies the metadata images of the
    /// ahead-of-time libraries the module uses. The start-up component calls <see cref="Run"/> in its loading
    /// routine and then the module's entry point.
    /// </summary>
    public static class HotUpdateApp
    {
        public const string GameDllName = "GameLogic.dll";

        // The member is static because the module reaches it by this name; what it holds belongs to one world,
        // as does the debug start that allows a hand-placed module.
        private static readonly PerWorld<Assembly?> loadedModule = new();
        private static readonly PerWorld<bool> writableFolderModuleAllowed = new();

        private static Assembly? gameAss
        {
            get => loadedModule.Value;
            set => loadedModule.Value = value;
        }

        /// <summary>The metadata images' file names, in load order.</summary>
        public static IReadOnlyList<string> AOTMetaAssemblyNames { get; } = new[]
        {
            "System.Private.CoreLib.dll",
            "System.Runtime.dll",
            "System.Core.dll",
            "Engine.dll",
            "ICSharpCode.SharpZipLib.dll",
            "System.Runtime.Serialization.Formatters.dll",
            "System.IO.Pipelines.dll",
        };

        /// <summary>
        /// Whether a module placed in the writable folder by hand may run. Nothing the client downloads lands
        /// there, so such a module is a developer's, and it only runs while the start-up debug flag is on.
        /// </summary>
        public static bool AllowWritableFolderModule
        {
            get => writableFolderModuleAllowed.Value;
            set => writableFolderModuleAllowed.Value = value;
        }

        /// <summary>The loaded module, or none before the first <see cref="Run"/>.</summary>
        public static Assembly? GameAssembly => gameAss;

        public static int Run()
        {
            LoadGameDll();
            LoadMetadataForAOTAssembly();
            QsDebuger.Log("hot-update module set-up succeeded");
            return 0;
        }

        public static void LoadMetadataForAOTAssembly()
        {
            foreach (var name in AOTMetaAssemblyNames)
            {
                var image = QsBibResources.Load<TextAsset>("Code/" + name)
                    ?? throw new FileNotFoundException("no supplementary metadata image in the built-in resources", "Code/" + name);
                ModuleLoader.LoadSupplementaryMetadata(name, image.Bytes, MetadataMode.SuperSet);
            }
        }

        private static void LoadGameDll()
        {
            var environment = World.Current.Environment;
            var streaming = QsPathUtil.abBuildinPath + GameDllName;
            var writable = Path.Combine(environment.WritableFolder, GameDllName);
            if (File.Exists(streaming))
            {
                QsDebuger.Wrn("load streaming dll");
                gameAss = ModuleLoader.LoadModule(File.ReadAllBytes(streaming));
                return;
            }

            if (File.Exists(writable))
            {
                if (AllowWritableFolderModule)
                {
                    QsDebuger.Wrn("load persistent dll");
                    gameAss = ModuleLoader.LoadModule(File.ReadAllBytes(writable));
                    return;
                }

                QsDebuger.Err("persistent dll ignored: it only runs in a debug start");
            }

            if (QsAbcManager.Singleton.GetDll() is { } reviewModule)
            {
                QsDebuger.Wrn("launchMono from abc");
                gameAss = ModuleLoader.LoadModule(reviewModule);
                return;
            }

            if (TryLoadForcedModule())
            {
                return;
            }

            var packed = QsPathUtil.LoadBuiltInBytes(QsPathUtil.DllScriptBundleName)
                ?? throw new FileNotFoundException("no game-logic module in the package or the forced update", QsPathUtil.DllScriptBundleName);
            gameAss = ModuleLoader.LoadModule(packed);
        }

        /// <summary>
        /// Loads the forced update's packed module. It is used only while its MD5 still matches the one the update
        /// recorded when it verified the download. A copy that does not (changed, or its record lost) is dropped
        /// with its record, so the next forced check fetches it again, and the package's own module runs
        /// meanwhile; the start-up's record check normally finds such a copy first and has it fetched again in
        /// the same start. One that matches and still cannot be opened or loaded (bad bytes served with their own
        /// MD5, a wrong container password) loses its record the same way: one bad module from the server must
        /// not stop the game for good.
        /// </summary>
        private static bool TryLoadForcedModule()
        {
            var name = QsPathUtil.DllScriptBundleName;
            var forcedPath = QsPathUtil.GetForceABPath(name);
            if (!File.Exists(forcedPath))
            {
                return false;
            }

            var recorded = QsABManager.Singleton.GetForceFileMD5(name);
            if (!ForcedFileOnDisk.HoldsBytesOf(name, recorded))
            {
                QsDebuger.Err("forced game-logic module ignored: its MD5 does not match the update's record");
                QsABManager.Singleton.DropForceFile(name, "its MD5 does not match the update's record");
                return false;
            }

            try
            {
                var bytes = QsPathUtil.Unzip(File.ReadAllBytes(forcedPath))
                    ?? throw new InvalidDataException("the forced module's container is empty");
                gameAss = ModuleLoader.LoadModule(bytes);
                return true;
            }
            catch (Exception unusable) when (unusable is not OutOfMemoryException)
            {
                QsDebuger.Err("forced game-logic module could not be loaded, the package's own runs: " + unusable.Message);
                QsABManager.Singleton.DropForceFile(name, "the module does not load");
                return false;
            }
        }
    }
}
