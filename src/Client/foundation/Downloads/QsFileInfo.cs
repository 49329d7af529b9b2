namespace Orvane
{
    /// <summary>A file that a remote file list offers for download, as the lists give it and the downloader stores it.</summary>
    public class QsFileInfo
    {
        /// <summary>The file's folder on the server and in the update folders (a language for per-language files), or empty.</summary>
        public string? folder;

        /// <summary>The file's name inside its folder.</summary>
        public string? resName;

        public int priority;

        public int version;

        /// <summary>Size in bytes.</summary>
        public int size;

        /// <summary>The expected MD5 as 32 upper-case hexadecimal digits, or empty when the list gives none.</summary>
        public string? md5;

        /// <summary>
        /// The longest body a download of this file accepts: the listed size exactly, or the document cap when the
        /// list gives no size.
        /// </summary>
        public long DownloadCap => size > 0 ? size : Engine.Web.TransferLimits.DocumentMaxBytes;

        /// <summary>The file's key in the version lists and the update folders: folder + "/" + resName, or resName alone without folder.</summary>
        public string Key => string.IsNullOrEmpty(folder) ? resName ?? string.Empty : folder + "/" + resName;
    }
}
