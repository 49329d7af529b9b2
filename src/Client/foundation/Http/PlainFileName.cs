namespace Orvane
{
    /// <summary>
    /// Names that come from outside (request paths, stored lists) are used as file names only when they are plain:
    /// one segment, not "." or "..", with no separator, drive mark or NUL, so that joined to a folder they name a
    /// file directly inside it.
    /// </summary>
    internal static class PlainFileName
    {
        private static readonly char[] Forbidden = ['/', '\\', ':', '\0'];

        public static bool IsPlain(string? name) =>
            !string.IsNullOrEmpty(name)
            && name != "."
            && !name.Contains("..", StringComparison.Ordinal)
            && name.IndexOfAny(Forbidden) < 0
            && !Path.IsPathRooted(name);
    }
}
