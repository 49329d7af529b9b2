namespace Orvane
{
    /// <summary>
    /// Turns a resource name into the path of its bundle file in a folder. Resource names can come from
    /// downloaded lists, so only plain relative names are joined: no rooted form, no "." or ".." or empty
    /// segment, no backslash, NUL or ":", and the joined path must stay inside the folder.
    /// </summary>
    internal static class ResourceFile
    {
        public const string BundleSuffix = ".9";

        /// <summary>The bundle file name: ".9" appended to a name that holds no ".".</summary>
        public static string FileNameOf(string resName) => resName.Contains('.') ? resName : resName + BundleSuffix;

        /// <summary>The file's full path inside <paramref name="folder"/>, or none for a name that is not plain.</summary>
        public static string? PathIn(string folder, string resName)
        {
            if (!IsPlainRelativeName(resName))
            {
                return null;
            }

            var root = Path.GetFullPath(folder);
            var path = Path.GetFullPath(Path.Combine(root, FileNameOf(resName)));
            var inside = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
            return path.StartsWith(inside, StringComparison.Ordinal) ? path : null;
        }

        public static bool IsPlainRelativeName(string? name) =>
            !string.IsNullOrEmpty(name)
            && name.IndexOfAny(['\\', '\0', ':']) < 0
            && !Path.IsPathRooted(name)
            && name.Split('/').All(static segment => segment is not ("" or "." or ".."));
    }
}
