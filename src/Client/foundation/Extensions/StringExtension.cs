using System.Globalization;

namespace Orvane
{
    /// <summary>Number parsing and folder helpers on strings, as the game logic uses them on table and config texts.</summary>
    public static class StringExtension
    {
        public static bool IsNullOrEmpty(this string? str) => string.IsNullOrEmpty(str);

        /// <summary>The parts between <paramref name="sep"/> as integers, 0 for a part that is no number.</summary>
        public static int[] SplitToIntArray(this string? str, char sep)
        {
            if (string.IsNullOrEmpty(str))
            {
                return Array.Empty<int>();
            }

            return Array.ConvertAll(str.Split(sep), static part => part.IntValue());
        }

        /// <summary>Split at <paramref name="sep1"/>, each part split at <paramref name="sep2"/> into integers.</summary>
        public static int[][] SplitTo2IntArray(this string? str, char sep1, char sep2)
        {
            if (string.IsNullOrEmpty(str))
            {
                return Array.Empty<int[]>();
            }

            return Array.ConvertAll(str.Split(sep1), part => part.SplitToIntArray(sep2));
        }

        public static int IntValue(this string? str) =>
            int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

        public static long LongValue(this string? str) =>
            long.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0L;

        /// <summary>Creates the folder <paramref name="path"/> (with <paramref name="isFile"/>, the folder holding that file) and every missing folder above it.</summary>
        public static void CreateAsDirectory(this string path, bool isFile = false)
        {
            var folder = isFile ? Path.GetDirectoryName(path) : path;
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
    }
}
