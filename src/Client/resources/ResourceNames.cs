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

        public static bool IsPlainRelative(string? name)
        {
            if (string.IsNullOrEmpty(name) || name.AsSpan().IndexOfAny(Forbidden) >= 0)
            {
                return false;
            }

            // Every "/"-separated part is non-empty and neither "." nor "..".
            var rest = name.AsSpan();
            while (true)
            {
                var slash = rest.IndexOf('/');
                var part = slash < 0 ? rest : rest[..slash];
                if (part.IsEmpty || part is "." || part is "..")
                {
                    return false;
                }

                if (slash < 0)
                {
                    return true;
                }

                rest = rest[(slash + 1)..];
            }
        }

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
