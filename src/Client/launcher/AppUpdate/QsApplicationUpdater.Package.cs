using System.Security.Cryptography;
using Engine.Native.Java;
using Engine.Settings;

namespace Orvane.Basic
{
    /// <summary>
    /// Where the downloaded package lives and when it may be installed or deleted. The package is saved in the
    /// background-download folder under the file name of its URL, taken only when it is one plain name (else a
    /// fixed name); a path read back from the settings is used (installed or deleted) only when it lies inside
    /// that folder; and when the version configuration gives the package's size or MD5, a package is installed
    /// only when it has them.
    /// </summary>
    public sealed partial class QsApplicationUpdater
    {
        /// <summary>The file name of a package whose URL has no plain file name of its own.</summary>
        public const string AppPackageFileName = "app_update.apk";

        /// <summary>
        /// Where the package of <paramref name="url"/> is downloaded to: the background-download folder and the
        /// URL's last path segment by the bundle path rule (".9" added to a name without "."). The name comes
        /// from the remote configuration, so one that could leave the folder is not taken.
        /// </summary>
        public static string PackagePathFor(string url)
        {
            var name = Uri.TryCreate(url, UriKind.Absolute, out var uri) ? Uri.UnescapeDataString(uri.Segments[^1]) : string.Empty;
            if (!ResourceNames.IsPlainFolderName(name))
            {
                QsDebuger.Wrn("app package URL has no plain file name, saved as", AppPackageFileName, UrlText.ForLog(url));
                name = AppPackageFileName;
            }

            return QsPathUtil.GetBackABPath(name);
        }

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

        /// <summary>
        /// Whether the file has the size and MD5 the configuration gives. A configuration without them (the
        /// remote configuration's own keys carry neither) leaves the package to the installer, which checks it.
        /// </summary>
        private static bool IsConfiguredPackage(string path)
        {
            var config = QsVersionConfig.Singleton;
            if (config.AppPackageMd5.Length == 0 && config.AppPackageSize <= 0)
            {
                return true;
            }

            try
            {
                using var file = File.OpenRead(path);
                if (config.AppPackageSize > 0 && file.Length != config.AppPackageSize)
                {
                    QsDebuger.Err("app package not installed: size", file.Length, "expected", config.AppPackageSize);
                    return false;
                }

                if (config.AppPackageMd5.Length == 0)
                {
                    return true;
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
