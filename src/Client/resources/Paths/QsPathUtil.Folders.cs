namespace Orvane
{
    public static partial class QsPathUtil
    {
        /// <summary>
        /// Creates the config, background and forced folders when they are missing; a file standing where one of
        /// them goes in the data folder is cleared.
        /// </summary>
        public static void InitPath()
        {
            foreach (var folder in new[] { GetConfigPath(), abBackPath, abforcepath })
            {
                Engine.Files.OwnedPaths.CreateFolder(WritablePath, folder);
            }
        }

        /// <summary>Forgets the forced update: its three records and everything in the forced folder.</summary>
        public static void ClearForce()
        {
            DeleteIfPresent(UpdatedConfPath);
            DeleteIfPresent(ForceFileListOutPath);
            DeleteIfPresent(ForceFileTmpLoadedPath);
            EmptyFolder(abforcepath);
        }

        /// <summary>Forgets the background downloads: the two version lists and everything in the background folder.</summary>
        public static void ClearBack()
        {
            DeleteIfPresent(BackLocalConfigPath);
            DeleteIfPresent(BackServerConfigPath);
            EmptyFolder(abBackPath);
        }

        public static void ClearConfigAndForceAndBack()
        {
            EmptyFolder(GetConfigPath());
            EmptyFolder(abforcepath);
            EmptyFolder(abBackPath);
        }

        private static void DeleteIfPresent(string path)
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }

        /// <summary>Deletes every file in the folder and its subfolders, then the subfolders; the folder stays.</summary>
        private static void EmptyFolder(string folder)
        {
            if (!Directory.Exists(folder))
            {
                return;
            }

            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
            {
                File.Delete(file);
            }

            foreach (var sub in Directory.GetDirectories(folder))
            {
                Directory.Delete(sub, recursive: true);
            }
        }
    }
}
