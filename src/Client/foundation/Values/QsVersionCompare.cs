using System.Globalization;

namespace Orvane
{
    /// <summary>
    /// Compares dotted version texts such as app or resource versions. Callers rely on its exact rules, odd as some
    /// are: a part that is not a number counts as 0, and parts beyond the shorter version are not looked at.
    /// </summary>
    public static class QsVersionCompare
    {
        /// <summary>1 when first is greater, -1 when it is smaller, 0 otherwise.</summary>
        public static int CompareVersion(string? first, string? second)
        {
            var firstEmpty = string.IsNullOrEmpty(first);
            var secondEmpty = string.IsNullOrEmpty(second);
            if (firstEmpty || secondEmpty)
            {
                return firstEmpty == secondEmpty ? 0 : firstEmpty ? -1 : 1;
            }

            var firstParts = first!.Split('.');
            var secondParts = second!.Split('.');
            var common = Math.Min(firstParts.Length, secondParts.Length);
            for (var i = 0; i < common; i++)
            {
                var comparison = PartValue(firstParts[i]).CompareTo(PartValue(secondParts[i]));
                if (comparison != 0)
                {
                    return Math.Sign(comparison);
                }
            }

            return 0;
        }

        /// <summary>The sum of the numbers between the dots; 0 for an empty or absent text.</summary>
        public static int Convert2IntVersion(string? ver)
        {
            if (string.IsNullOrEmpty(ver))
            {
                return 0;
            }

            var sum = 0;
            foreach (var part in ver.Split('.'))
            {
                sum = unchecked(sum + PartValue(part));
            }

            return sum;
        }

        private static int PartValue(string part) =>
            int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
    }
}
