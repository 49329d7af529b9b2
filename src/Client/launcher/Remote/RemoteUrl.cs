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
        /// <summary>
        /// The format filled with every argument escaped as one URL part, so a channel value or tag that holds
        /// "/", "?" or "#" cannot change which document the URL names.
        /// </summary>
        public static string FormatEscaped(string format, params object[] args) =>
            Format(format, args.Select(static a => (object)Uri.EscapeDataString(Convert.ToString(a, CultureInfo.InvariantCulture) ?? string.Empty)).ToArray());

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
        /// The format filled with every argument escaped as one URL component, so that a user name, a record's
        /// JSON, a remark or a date can add neither a path nor query parameters of its own.
        /// </summary>
        public static string FormatEscaped(string format, params string[] args) =>
            Format(format, Array.ConvertAll(args, static arg => (object)Uri.EscapeDataString(arg)));
    }
}
