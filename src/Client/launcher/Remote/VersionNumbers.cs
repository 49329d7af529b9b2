using System.Globalization;
using Engine.Json;

namespace Orvane.Basic
{
    /// <summary>
    /// Reads version numbers from remote documents strictly: a version is a whole number from 0 to the largest
    /// int, given as a JSON number or as a text of decimal digits. A missing key reads 0, as the documents' reading
    /// rules say. Anything else ("abc", -1, "1e3", 1e30, 2.5) makes the document unusable instead of being coerced
    /// into "no update" or into a version nobody published.
    /// </summary>
    internal static class VersionNumbers
    {
        /// <summary>The version under <paramref name="key"/>, or false when it is present and not a whole number in range.</summary>
        public static bool TryRead(JNode document, string key, out int version)
        {
            version = 0;
            var node = document[key];
            if (!node.Exists)
            {
                return true;
            }

            if (node.IsNumber)
            {
                // A whole number written with a fraction or an exponent (5.0, 1e3) is still that number.
                var value = node.AsDouble;
                if (value < 0 || value > int.MaxValue || value != Math.Floor(value))
                {
                    return false;
                }

                version = (int)value;
                return true;
            }

            return node.IsString
                && node.AsString.Length > 0
                && node.AsString.All(char.IsAsciiDigit)
                && int.TryParse(node.AsString, NumberStyles.None, CultureInfo.InvariantCulture, out version);
        }

        /// <summary>
        /// The first of <paramref name="keys"/> whose value is not a usable version, logged as an error line of
        /// <paramref name="source"/>; null when all are usable.
        /// </summary>
        public static string? FirstUnusable(JNode document, string source, params string[] keys)
        {
            foreach (var key in keys)
            {
                if (!TryRead(document, key, out _))
                {
                    QsDebuger.Err(source + ": \"" + key + "\" is not a whole version number", document[key].ToJson());
                    return key;
                }
            }

            return null;
        }
    }
}
