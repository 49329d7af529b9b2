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

        /// <summary>
        /// A refused name as one short log line: control and format characters shown as \uXXXX, and a very long
        /// name cut with its length given.
        /// </summary>
        public static string ForLog(string name)
        {
            const int Shown = 80;
            var printable = new System.Text.StringBuilder();
            foreach (var c in name.Length > Shown ? name[..Shown] : name)
            {
                var category = char.GetUnicodeCategory(c);
                if (char.IsControl(c) || category == System.Globalization.UnicodeCategory.Format)
                {
                    printable.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                }
                else
                {
                    printable.Append(c);
                }
            }

            return name.Length > Shown ? printable + "… (" + name.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)" : printable.ToString();
        }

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
