using Engine.Json;

namespace Orvane.Basic
{
    /// <summary>
    /// Reads the entries of a remote file list ("res", "md5", "ver", "size", "level"). "res" is a language, "/"
    /// and a name for a file of one language, or a name alone. The names become download addresses and paths in
    /// the update folders, so an entry whose name is not a plain relative name is logged and skipped.
    /// </summary>
    internal static class ListedFiles
    {
        /// <summary>
        /// The entry as a download record, or null when it belongs to another language than
        /// <paramref name="language"/> or is refused. With <paramref name="languageFilesOnly"/> an entry without a
        /// language folder is left out as well.
        /// </summary>
        public static QsFileInfo? Read(JNode entry, string language, bool languageFilesOnly, string list)
        {
            if (!entry["res"].IsString)
            {
                QsDebuger.Err("rejected entry of " + list + ": the name is not a text", entry["res"].ToJson());
                return null;
            }

            var res = entry["res"].AsString;
            string? folder = null;
            var name = res;
            var slash = res.IndexOf('/');
            if (slash >= 1)
            {
                if (res[..slash] != language)
                {
                    return null;
                }

                folder = res[..slash];
                name = res[(slash + 1)..];
            }
            else if (languageFilesOnly)
            {
                return null;
            }

            if (!ResourceNames.IsPlainRelative(res) || (folder != null && !ResourceNames.IsPlainFolderName(folder)))
            {
                QsDebuger.Err("rejected entry of " + list + ": not a plain relative name", ResourceNames.ForLog(res));
                return null;
            }

            return new QsFileInfo
            {
                folder = folder,
                resName = name,
                md5 = entry["md5"].AsString,
                priority = entry["level"].AsInt,
                version = entry["ver"].AsInt,
                size = entry["size"].AsInt,
            };
        }

        /// <summary>Whether the bundle manager holds the record at its version or newer (the expansion file included).</summary>
        public static bool IsCurrent(QsFileInfo record) =>
            QsABManager.Singleton.GetLocalVersion(record.resName!, record.folder ?? string.Empty) >= record.version;
    }
}
