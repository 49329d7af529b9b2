/*
 * Pins down the arithmetic of a fixed-point number that keeps its value in a long with 14
 * fractional bits, so that raw 16384 stands for 1. Most tests build operands from raw values and
 * compare raw results, which makes rounding visible to the last bit. Multiplication and division
 * saturate when a result does not fit 64 bits and report it on the error log, whereas addition
 * wraps.
 */
using Client.Tests.Support;
using Engine.Logging;
using Orvane;

namespace Client.Tests.Foundation.Values
{
    public class LNumberTests
    {
        /// <summary>
        /// The second argument counts ten-thousandths: 1 and 5000 give 16384 + 8192 = 24576, which
        /// is 1.5. The signs of the two parts multiply, so a negative fraction makes the whole
        /// number negative and two negatives give +1.5.
        /// </summary>
        [Theory]
        [InlineData(1, 5000, 24576)]
        [InlineData(-1, 5000, -24576)]
        [InlineData(1, -5000, -24576)]
        [InlineData(-1, -5000, 24576)]
        [InlineData(0, -5000, -8192)]
        [InlineData(3, 0, 49152)]
        [InlineData(0, 1, 1)] // 16384 / 10000 truncates to 1
        public void Create_scales_integer_and_ten_thousandths(long i, long f, long raw) =>
            Assert.Equal(raw, LNumber.Create(i, f).raw);

        /// <summary>
        /// The results fit adding half a unit before shifting right by 14: 1 x 8192 + 8192 = 16384
        /// gives 1, while -8192 + 8192 gives 0.
        /// </summary>
        [Theory]
        [InlineData(24576, 24576, 36864)]     // 1.5 x 1.5 = 2.25
        [InlineData(1, 8192, 1)]              // halves round upward
        [InlineData(-1, 8192, 0)]             // -0.5 rounds up to 0
        [InlineData(-24576, 24576, -36864)]
        [InlineData(1L << 40, 1L << 20, 1L << 46)] // past 32 bits: wide path
        public void Multiplication_rounds_halves_upward(long a, long b, long raw) =>
            Assert.Equal(raw, (LNumber.Create_Row(a) * LNumber.Create_Row(b)).raw);

        [Theory]
        [InlineData(1L << 62, 1L << 62, long.MaxValue)]
        [InlineData(-(1L << 62), -(1L << 62), long.MaxValue)]
        [InlineData(-(1L << 62), 1L << 62, long.MinValue)]
        [InlineData(1L << 62, -(1L << 62), long.MinValue)]
        public void Product_beyond_64_bits_saturates_by_the_operands_signs(long a, long b, long raw) =>
            Assert.Equal(raw, (LNumber.Create_Row(a) * LNumber.Create_Row(b)).raw);

        /// <summary>
        /// The quotient is formed with 15 fractional bits, nudged by one and halved. For 1/3 that
        /// is (16384 &lt;&lt; 15) / 49152 = 10922, then 10923 &gt;&gt; 1 = 5461. Dividing by zero
        /// yields 0 and does not throw.
        /// </summary>
        [Theory]
        [InlineData(1, 3, 5461)]
        [InlineData(2, 3, 10923)]
        [InlineData(-1, 3, -5461)]
        [InlineData(1, -3, -5462)] // the shift rounds a negative divisor's -0.5 step downward
        [InlineData(7, 0, 0)]
        [InlineData(0, 7, 0)]
        public void Division_rounds_through_one_extra_bit(int a, int b, long raw) =>
            Assert.Equal(raw, ((LNumber)a / (LNumber)b).raw);

        /// <summary>
        /// A raw divisor of 1 multiplies the raw value by 16384, so 2^62 becomes 2^76 and no longer
        /// fits.
        /// </summary>
        [Theory]
        [InlineData(1L << 50, 1L << 14, 1L << 50)]        // wide path, in range
        [InlineData(1L << 62, 1, long.MaxValue)]
        [InlineData(-(1L << 62), 1, long.MaxValue)]       // saturates by the divisor's sign alone
        [InlineData(1L << 62, -1, long.MinValue)]
        [InlineData(long.MinValue, 1L << 15, -(1L << 62))] // a low saturated product halved: its magnitude does not fit 64 bits
        public void Quotient_on_the_wide_path_saturates_by_the_divisors_sign(long a, long b, long raw) =>
            Assert.Equal(raw, (LNumber.Create_Row(a) / LNumber.Create_Row(b)).raw);

        /// <summary>
        /// The cast to long cuts toward zero, so -2.75 becomes -2, whereas Floor goes down to -3.
        /// The two agree for positive and whole values.
        /// </summary>
        [Theory]
        [InlineData(45056, 2, 2, 3)]     // 2.75
        [InlineData(-45056, -2, -3, -2)] // -2.75
        [InlineData(-16384, -1, -1, -1)]
        [InlineData(0, 0, 0, 0)]
        public void Integer_conversion_truncates_while_floor_and_ceiling_round(long raw, long toLong, long floor, long ceiling)
        {
            var value = LNumber.Create_Row(raw);
            Assert.Equal(toLong, (long)value);
            Assert.Equal(floor, LNumber.Floor(value));
            Assert.Equal(ceiling, LNumber.Ceiling(value));
        }

        [Fact]
        public void Conversions_and_text()
        {
            Assert.Equal(5 * 16384, ((LNumber)5).raw);
            Assert.Equal(-2.75, (double)LNumber.Create_Row(-45056));
            Assert.Equal(1.5f, (float)LNumber.Create_Row(24576));
            Assert.Equal("1.5000", LNumber.Create_Row(24576).ToString());
            Assert.Equal("-0.25", LNumber.Create_Row(-4096).ToString("0.##"));
        }

        [Fact]
        public void Addition_remainder_and_comparison_work_on_the_raws()
        {
            var a = LNumber.Create(5, 5000);
            var b = LNumber.Create(2, 0);
            Assert.Equal(LNumber.Create(7, 5000), a + b);
            Assert.Equal(LNumber.Create(3, 5000), a - b);
            Assert.Equal(LNumber.Create(1, 5000), a % b);
            // The minus binds first, so this is -5.5 % 2, and the remainder takes the sign of the
            // dividend: -1.5.
            Assert.Equal(LNumber.Create(-1, 5000), -a % b);
            Assert.True(a > b && b < a && a >= b && b <= a && a != b);
            Assert.Equal(1, a.CompareTo(b));
            Assert.True(a.Equals((object)LNumber.Create(5, 5000)));
            Assert.Equal(LNumber.one, LNumber.Create_Row(16384));
            // Epsilon is one raw unit, and adding it to the largest value wraps round to the
            // smallest instead of saturating.
            Assert.Equal(long.MinValue, (LNumber.Create_Row(long.MaxValue) + LNumber.epsilon).raw);
            // The same remainder on plain longs can throw an overflow exception, so the operator
            // has to handle a divisor of raw -1 itself.
            Assert.Equal(0, (LNumber.Create_Row(long.MinValue) % LNumber.Create_Row(-1)).raw);
        }

        [Fact]
        public void Results_beyond_64_bits_are_reported_on_the_engines_error_log_and_reach_the_logger()
        {
            using var world = new ClientWorld(withScheduler: false);
            var errors = new List<string>();
            EngineLog.MessageLogged += (text, _, kind) =>
            {
                if (kind == LogKind.Error)
                {
                    errors.Add(text);
                }
            };
            QsDebuger.Err("logger running"); // the debug console's instance exists from here on

            _ = LNumber.Create_Row(1L << 62) * LNumber.Create_Row(1L << 62);
            _ = LNumber.Create_Row(1L << 62) / LNumber.Create_Row(1);

            // The messages carry the results before saturation: 2^124 >> 14 = 2^110 for the
            // product and 2^62 << 14 = 2^76 for the quotient.
            string[] expected = { "LNumber*已越界>1298074214633706907132624082305024", "LNumber/已越界>75557863725914323419136" };
            // The filter drops the logger's own start line, and the order must match the two
            // operations above.
            Assert.Equal(expected, errors.Where(static e => e.StartsWith("LNumber", StringComparison.Ordinal)));
            Assert.Equal(expected, world.ConsoleLines().Where(static e => e.StartsWith("LNumber", StringComparison.Ordinal)));
        }
    }
}
