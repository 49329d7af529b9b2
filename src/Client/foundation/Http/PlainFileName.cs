namespace Orvane
{
    /// <summary>
    /// Names that come from outside (request paths, stored lists) are used as file names only when they are plain:
    /// one relative segment, no "..", no separator, drive mark or NUL, and resolving inside their folder.
    /// </summary>
    internal static class PlainFileName
    {
        private static readonly char[] Forbidden = ['/', '\\', ':', '\0'];

        public static bool IsPlain(string? name) =>
            !string.IsNullOrEmpty(name)
            && !name.Contains("..", StringComparison.Ordinal)
            && name.IndexOfAny(Forbidden) < 0
            && !Path.IsPathRooted(name);

        /// <summary>The full path of <paramref name="name"/> in <paramref name="folder"/>, or null when it is not plain or leaves it.</summary>
        public static string? Inside(string folder, string? name)
        {
            if (!IsPlain(name))
            {
                return null;
            }

            var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
            var full = Path.GetFullPath(Path.Combine(root, name!));
            return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? full : null;
        }
    }
}
