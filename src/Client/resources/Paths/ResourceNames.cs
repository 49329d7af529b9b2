using Engine.Files;

namespace Orvane
{
    /// <summary>
    /// Resource names from outside are held to the engine's plain-name rule (<see cref="PlainNames"/>) before they
    /// are joined into paths.
    /// </summary>
    public static class ResourceNames
    {
        public static bool IsPlainRelative(string? name) => PlainNames.IsPlainRelative(name);

        /// <summary>A plain relative name of one part: a folder name such as a language code.</summary>
        public static bool IsPlainFolderName(string? name) => PlainNames.IsPlainFolderName(name);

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
