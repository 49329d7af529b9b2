namespace Orvane
{
    /// <summary>
    /// How addresses appear in log lines: without their query, fragment or user part, which is where login tokens,
    /// device ids and passwords travel.
    /// </summary>
    internal static class UrlText
    {
        public static string ForLog(string? url)
        {
            if (string.IsNullOrEmpty(url))
            {
                return string.Empty;
            }

            var end = url.IndexOfAny(['?', '#']);
            var visible = end < 0 ? url : url[..end];
            var schemeEnd = visible.IndexOf("://", StringComparison.Ordinal);
            if (schemeEnd < 0)
            {
                return visible;
            }

            var hostStart = schemeEnd + 3;
            var pathStart = visible.IndexOf('/', hostStart);
            var authority = pathStart < 0 ? visible[hostStart..] : visible[hostStart..pathStart];
            var at = authority.LastIndexOf('@');
            return at < 0 ? visible : visible[..hostStart] + visible[(hostStart + at + 1)..];
        }

        /// <summary>A relative path with each "/"-separated part escaped, so a name cannot add a query, fragment or folder.</summary>
        public static string EscapeSegments(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));

        /// <summary>The request address: the path, then "?" and the escaped version when there is one.</summary>
        public static string WithVersion(string path, string? version) =>
            string.IsNullOrEmpty(version) ? path : path + "?" + Uri.EscapeDataString(version);
    }
}
