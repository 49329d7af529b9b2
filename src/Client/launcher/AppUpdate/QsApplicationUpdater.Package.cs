using System.Security.Cryptography;
using Engine.Native.Java;
using Engine.Settings;

namespace Orvane.Basic
{
    /// <summary>
    /// Where the downloaded package lives and when it may be installed or deleted. The package is saved under one
    /// fixed name in the background-download folder, never under a name taken from its URL; a path read back
    /// from the settings is used (installed or deleted) only when it lies inside that folder; and a package is
    /// installed only when its size and MD5 are those the version configuration gives.
    /// </summary>
    public sealed partial class QsApplicationUpdater
    {
        /// <summary>The file name of the downloaded package in the background-download folder.</summary>
        public const string AppPackageFileName = "app_update.apk";

        /// <summary>Where the package is downloaded to.</summary>
        public static string PackagePath => Path.Combine(QsPathUtil.GetBackABPath(), AppPackageFileName);

        /// <summary>The size the SDK measures for the package; -1 when it cannot be asked (no Java side) or fails.</summary>
        private static long PackageSize(string url)
        {
            try
            {
                return GameSDK.Singleton.GetURLFileSize(url);
            }
            catch (Exception failure) when (failure is JavaException or PlatformNotSupportedException)
            {
                QsDebuger.Wrn("package size query failed", failure.Message);
                return -1;
            }
        }

        /// <summary>The recorded package path when it lies inside the background-download folder; null otherwise.</summary>
        private static string? StoredPackagePath()
        {
            var stored = PersistentSettings.GetString(APP_PATH_KEY, string.Empty);
            if (stored.Length == 0)
            {
                return null;
            }

            var folder = Path.GetFullPath(QsPathUtil.GetBackABPath());
            string full;
            try
            {
                full = Path.GetFullPath(stored);
            }
            catch (Exception refused) when (refused is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return null;
            }

            if (full.StartsWith(folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                return full;
            }

            QsDebuger.Err("recorded app package outside the download folder ignored", stored);
            return null;
        }

        /// <summary>Deletes the recorded package (only inside the download folder) and forgets both settings.</summary>
        private static void RemoveStalePackage()
        {
            if (!PersistentSettings.HasKey(APP_PATH_KEY) && !PersistentSettings.HasKey(APP_VER_KEY))
            {
                return;
            }

            if (StoredPackagePath() is { } stored && File.Exists(stored))
            {
                try
                {
                    File.Delete(stored);
                }
                catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
                {
                    QsDebuger.Err("stale app package not removed", failure.Message);
                }
            }

            PersistentSettings.DeleteKey(APP_PATH_KEY);
            PersistentSettings.DeleteKey(APP_VER_KEY);
            PersistentSettings.Save();
        }

        /// <summary>Whether the file has the size and MD5 the configuration gives; a configuration without them names no package.</summary>
        private static bool IsConfiguredPackage(string path)
        {
            var config = QsVersionConfig.Singleton;
            if (config.AppPackageMd5.Length == 0 || config.AppPackageSize <= 0)
            {
                QsDebuger.Err("app package not installed: the configuration gives no size and MD5 to check it by");
                return false;
            }

            try
            {
                using var file = File.OpenRead(path);
                if (file.Length != config.AppPackageSize)
                {
                    QsDebuger.Err("app package not installed: size", file.Length, "expected", config.AppPackageSize);
                    return false;
                }

                var md5 = Convert.ToHexString(MD5.HashData(file));
                if (md5 != config.AppPackageMd5)
                {
                    QsDebuger.Err("app package not installed: md5", md5, "expected", config.AppPackageMd5);
                    return false;
                }

                return true;
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                QsDebuger.Err("app package not readable", failure.Message);
                return false;
            }
        }
    }
}
