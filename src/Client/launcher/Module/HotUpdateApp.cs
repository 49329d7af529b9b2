using System.Reflection;
using System.Security.Cryptography;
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

        private static Assembly? gameAss;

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
        public static bool AllowWritableFolderModule { get; set; }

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
            var streaming = Path.Combine(environment.StreamingFolder, GameDllName);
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

            var packed = LoadCheckedPackedModule()
                ?? throw new FileNotFoundException("no game-logic module in the package or the forced update", QsPathUtil.DllScriptBundleName);
            gameAss = ModuleLoader.LoadModule(packed);
        }

        /// <summary>
        /// The packed module's bytes. A forced-update copy is used only while its MD5 still matches the one the
        /// update recorded when it verified the download; any other copy there (changed or placed by hand) is
        /// passed over for the package's own.
        /// </summary>
        private static byte[]? LoadCheckedPackedModule()
        {
            var forcedPath = QsPathUtil.GetForceABPath(QsPathUtil.DllScriptBundleName);
            if (File.Exists(forcedPath))
            {
                var recorded = QsABManager.Singleton.GetForceFileMD5(QsPathUtil.DllScriptBundleName);
                var actual = Convert.ToHexString(MD5.HashData(File.ReadAllBytes(forcedPath)));
                if (recorded == actual)
                {
                    return QsPathUtil.LoadBytes(QsPathUtil.DllScriptBundleName);
                }

                QsDebuger.Err("forced game-logic module ignored: its MD5 does not match the update's record");
                return QsPathUtil.LoadBuiltInBytes(QsPathUtil.DllScriptBundleName);
            }

            return QsPathUtil.LoadBytes(QsPathUtil.DllScriptBundleName);
        }
    }
}
