namespace Orvane
{
    /// <summary>
    /// The one rule for names that come from outside (downloaded lists, remote configuration, stored files) and are
    /// joined into paths: a plain relative name, "/" between its folders, no empty, "." or ".." part, and no
    /// backslash, NUL or ":". Such a name cannot leave the folder it is joined to.
    /// </summary>
    public static class ResourceNames
    {
        private static readonly char[] Forbidden = { '\\', '\0', ':' };

        public static bool IsPlainRelative(string? name)
        {
            if (string.IsNullOrEmpty(name) || name.IndexOfAny(Forbidden) >= 0)
            {
                return false;
            }

            foreach (var part in name.Split('/'))
            {
                if (part.Length == 0 || part == "." || part == "..")
                {
                    return false;
                }
            }

            return true;
        }

        /// <summary>A plain relative name of one part: a folder name such as a language code.</summary>
        public static bool IsPlainFolderName(string? name) => IsPlainRelative(name) && !name!.Contains('/');

        internal static void Require(string name, string parameter)
        {
            if (!IsPlainRelative(name))
            {
                throw new ArgumentException($"'{name}' is not a plain relative resource name", parameter);
            }
        }

        internal static void RequireFolder(string name, string parameter)
        {
            if (!IsPlainFolderName(name))
            {
                throw new ArgumentException($"'{name}' is not a plain folder name", parameter);
            }
        }
    }
}
