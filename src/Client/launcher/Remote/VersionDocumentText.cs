using System.Text.RegularExpressions;

namespace Orvane.Basic
{
    /// <summary>
    /// How a version configuration appears in log lines: as received, except that the data containers'
    /// password ("byteCode", at any depth) is masked, since log files leave the device with bug reports.
    /// </summary>
    internal static partial class VersionDocumentText
    {
        public static string ForLog(string text) => ByteCodeValue().Replace(text, "\"byteCode\":\"***\"");

        [GeneratedRegex("\"byteCode\"\\s*:\\s*\"(?:[^\"\\\\]|\\\\.)*\"", RegexOptions.CultureInvariant)]
        private static partial Regex ByteCodeValue();
    }
}
