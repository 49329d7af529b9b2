namespace Orvane
{
    /// <summary>
    /// Checks names that come from stored or downloaded lists before they become parts of a path: a name is
    /// accepted only as a plain relative name ("/" between folders; no rooted path, "..", ".", backslash, NUL or
    /// ":"), and a path built from it must stay inside its folder.
    /// </summary>
    public static class ResourceNames
    {
        private static readonly char[] Forbidden = { '\\', '\0', ':' };

        public static bool IsPlainRelative(string? name) =>
            !string.IsNullOrEmpty(name)
            && name[0] != '/'
            && name.IndexOfAny(Forbidden) < 0
            && name.Split('/').All(static part => part.Length > 0 && part != "." && part != "..");

        /// <summary>True when the name is plain and <paramref name="folder"/> + name resolves inside the folder.</summary>
        public static bool StaysInside(string folder, string name)
        {
            if (!IsPlainRelative(name))
            {
                return false;
            }

            var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
            return Path.GetFullPath(Path.Combine(root, name)).StartsWith(root, StringComparison.Ordinal);
        }

        /// <summary>Logs a rejected entry of a list; the caller skips it.</summary>
        public static void Reject(string list, string? name) =>
            QsDebuger.Err("rejected entry of " + list + ": not a plain relative name", name ?? "Null");
    }
}
