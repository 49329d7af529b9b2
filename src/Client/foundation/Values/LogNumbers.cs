using System.Globalization;

namespace Orvane
{
    /// <summary>
    /// Durations and sizes as log lines write them: the invariant culture (a decimal comma would read as the
    /// log's own separator) and at most three decimals, milliseconds for a duration in seconds.
    /// </summary>
    public static class LogNumbers
    {
        public static string Rounded(double value) => Math.Round(value, 3, MidpointRounding.AwayFromZero).ToString("0.###", CultureInfo.InvariantCulture);

        /// <summary>A duration in seconds with its unit, as "25.012s".</summary>
        public static string Seconds(double seconds) => Rounded(seconds) + "s";
    }
}
