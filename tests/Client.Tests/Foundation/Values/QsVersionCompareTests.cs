/*
 * Checks the comparison of dotted version strings, part by part as numbers, and their conversion
 * to a single integer. Null and empty count as the same version, lower than a filled one.
 */
using Orvane;

namespace Client.Tests.Foundation.Values
{
    public class QsVersionCompareTests
    {
        [Theory]
        [InlineData("1.10.0", "1.9.9", 1)]
        [InlineData("1.9.9", "1.10.0", -1)]
        [InlineData("1.2", "1.2.5", 0)]     // parts beyond the shorter version are not looked at
        [InlineData("", "1.0", -1)]
        [InlineData(null, "1.0", -1)]
        [InlineData("1.0", "", 1)]
        [InlineData(null, "", 0)]
        [InlineData("1.3a", "1.0", 0)]      // a part that is not a number counts as 0
        [InlineData("2..1", "2.0.1", 0)]
        [InlineData("3", "12", -1)]         // numeric, not textual
        public void CompareVersion_follows_its_rules(string? first, string? second, int expected) =>
            Assert.Equal(expected, QsVersionCompare.CompareVersion(first, second));

        /// <summary>
        /// The parts are summed, so their order is lost: 1.2.3, 3.2.1 and 6 all give 6. The result
        /// therefore cannot rank versions; CompareVersion does that.
        /// </summary>
        [Theory]
        [InlineData("1.2.3", 6)]
        [InlineData("3.2.1", 6)]
        [InlineData("6", 6)]
        [InlineData("1.x.4", 5)]
        [InlineData("", 0)]
        [InlineData(null, 0)]
        public void Convert2IntVersion_adds_the_numeric_parts(string? version, int expected) =>
            Assert.Equal(expected, QsVersionCompare.Convert2IntVersion(version));
    }
}
