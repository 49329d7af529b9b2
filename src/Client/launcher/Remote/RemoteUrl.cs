using System.Globalization;

namespace Orvane.Basic
{
    /// <summary>Fills the numbered placeholders of URL formats that come from remote documents.</summary>
    internal static class RemoteUrl
    {
        /// <summary>
        /// The format with its placeholders filled. A format whose braces are not valid (a stray "{" or a
        /// placeholder beyond the arguments) is used as it stands rather than failing the caller's whole step.
        /// </summary>
        public static string Format(string format, params object[] args)
        {
            if (format.Length == 0)
            {
                return format;
            }

            try
            {
                return string.Format(CultureInfo.InvariantCulture, format, args);
            }
            catch (FormatException)
            {
                QsDebuger.Wrn("unusable URL format: " + format);
                return format;
            }
        }

        /// <summary>
        /// The format filled with every argument (in invariant text) escaped as one URL component, so that a user
        /// name, a record's JSON, a remark, a date or a channel value can add neither a path nor query parameters
        /// of its own.
        /// </summary>
        public static string FormatEscaped(string format, params object[] args) =>
            Format(format, Array.ConvertAll(args, static arg => (object)Uri.EscapeDataString(Convert.ToString(arg, CultureInfo.InvariantCulture) ?? string.Empty)));
    }
}
