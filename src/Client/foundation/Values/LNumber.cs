using System.Globalization;
using Engine.Logging;

namespace Orvane
{
    /// <summary>
    /// Deterministic fixed-point number for game rules that must agree on every device: <see cref="raw"/> holds the
    /// value times 16384 (14 fraction bits). Products and quotients round in one fixed way and saturate, with an
    /// error line, when they leave the 64-bit range; every other operation wraps like a 64-bit integer. The rounding
    /// and saturation rules are shared with the other side of the game and must not change.
    /// </summary>
    public struct LNumber : IEquatable<LNumber>, IComparable<LNumber>
    {
        public const int FRACTION_BITS = 14;
        public const int INTEGER_BITS = 50;
        public const long FRACTION_MASK = FRACTION_RANGE - 1;
        public const long INTEGER_MASK = -FRACTION_RANGE;
        public const long FRACTION_RANGE = 1L << FRACTION_BITS;
        public const long Muti_FACTOR = FRACTION_RANGE;
        public const long Max = (1L << 49) - 1;
        public const int FMax = 9999;

        // Bounds by name only: no operation clamps to them.
        public static readonly LNumber MaxValue = Create_Row(Max);
        public static readonly LNumber MinValue = Create_Row(-Max);
        public static readonly LNumber zero = Create_Row(0);
        public static readonly LNumber Zero = Create_Row(0);
        public static readonly LNumber one = Create_Row(FRACTION_RANGE);
        public static readonly LNumber minus_one = Create_Row(-FRACTION_RANGE);
        public static readonly LNumber epsilon = Create_Row(1);

        private const long Half = FRACTION_RANGE / 2;
        private const long FractionDecimals = 10000;

        public long raw;

        /// <summary>i is the integer part and f the fraction in ten-thousandths; the result is negative when exactly one of them is.</summary>
        public static LNumber Create(long i, long f)
        {
            var sign = (i < 0) != (f < 0) ? -1 : 1;
            var magnitude = unchecked((Abs(i) * FRACTION_RANGE) + (Abs(f) * FRACTION_RANGE / FractionDecimals));
            return Create_Row(unchecked(sign * magnitude));
        }

        public static LNumber Create_Row(long raw) => new() { raw = raw };

        public static implicit operator LNumber(int value) => Create_Row(unchecked(value * FRACTION_RANGE));

        public static implicit operator LNumber(long value) => Create_Row(unchecked(value * FRACTION_RANGE));

        /// <summary>Truncates toward zero.</summary>
        public static explicit operator long(LNumber value) =>
            value.raw > 0 ? value.raw >> FRACTION_BITS : unchecked(value.raw + FRACTION_MASK) >> FRACTION_BITS;

        public static explicit operator double(LNumber value) =>
            (value.raw >> FRACTION_BITS) + ((value.raw & FRACTION_MASK) * (1.0 / FRACTION_RANGE));

        public static implicit operator float(LNumber value) => (float)(double)value;

        public static long Floor(LNumber value) => value.raw >> FRACTION_BITS;

        public static long Ceiling(LNumber value) => unchecked(value.raw + FRACTION_MASK) >> FRACTION_BITS;

        public static LNumber operator +(LNumber a, LNumber b) => Create_Row(unchecked(a.raw + b.raw));

        public static LNumber operator -(LNumber a, LNumber b) => Create_Row(unchecked(a.raw - b.raw));

        public static LNumber operator -(LNumber a) => Create_Row(unchecked(-a.raw));

        /// <summary>Rounds halves upward; beyond the 64-bit range it logs and saturates by the operands' signs.</summary>
        public static LNumber operator *(LNumber a, LNumber b)
        {
            if (FitsInt32(a.raw) && FitsInt32(b.raw))
            {
                return Create_Row(((a.raw * b.raw) + Half) >> FRACTION_BITS);
            }

            var product = (((Int128)a.raw * b.raw) + Half) >> FRACTION_BITS;
            if (InsideInt64(product))
            {
                return Create_Row((long)product);
            }

            ReportOverflow("LNumber*已越界>", product);
            return Create_Row((a.raw > 0) == (b.raw > 0) ? long.MaxValue : long.MinValue);
        }

        /// <summary>
        /// Rounds to nearest through one extra bit; anything over 0 and 0 over anything is 0. Beyond the 64-bit
        /// range it logs and saturates by the divisor's sign alone.
        /// </summary>
        public static LNumber operator /(LNumber a, LNumber b)
        {
            if (a.raw == 0 || b.raw == 0)
            {
                return Zero;
            }

            long sign = b.raw < 0 ? -1 : 1;

            // Compared both ways rather than through Abs: the magnitude of long.MinValue (a low saturated result)
            // does not fit 64 bits and would pass for a small value.
            if (a.raw > -(1L << 48) && a.raw < 1L << 48)
            {
                return Create_Row(((a.raw << (FRACTION_BITS + 1)) / b.raw + sign) >> 1);
            }

            var quotient = ((((Int128)a.raw << (FRACTION_BITS + 1)) / b.raw) + sign) >> 1;
            if (InsideInt64(quotient))
            {
                return Create_Row((long)quotient);
            }

            ReportOverflow("LNumber/已越界>", quotient);
            return Create_Row(b.raw > 0 ? long.MaxValue : long.MinValue);
        }

        /// <summary>Remainder of the raws with the sign of the left side; a zero divisor throws.</summary>
        /// <remarks>Any raw divided by -1 leaves 0; the runtime's remainder would throw for long.MinValue instead of wrapping.</remarks>
        public static LNumber operator %(LNumber a, LNumber b) => b.raw == -1 ? Zero : Create_Row(a.raw % b.raw);

        public static bool operator ==(LNumber a, LNumber b) => a.raw == b.raw;

        public static bool operator !=(LNumber a, LNumber b) => a.raw != b.raw;

        public static bool operator <(LNumber a, LNumber b) => a.raw < b.raw;

        public static bool operator <=(LNumber a, LNumber b) => a.raw <= b.raw;

        public static bool operator >(LNumber a, LNumber b) => a.raw > b.raw;

        public static bool operator >=(LNumber a, LNumber b) => a.raw >= b.raw;

        public readonly bool Equals(LNumber other) => raw == other.raw;

        public override readonly bool Equals(object? obj) => obj is LNumber other && raw == other.raw;

        public override readonly int GetHashCode() => raw.GetHashCode();

        public readonly int CompareTo(LNumber other) => raw.CompareTo(other.raw);

        public override readonly string ToString() => ToString("f4");

        public readonly string ToString(string? format) => ((double)this).ToString(format, CultureInfo.InvariantCulture);

        private static long Abs(long value) => unchecked(value < 0 ? -value : value);

        private static bool FitsInt32(long value) => value is >= int.MinValue and <= int.MaxValue;

        private static bool InsideInt64(Int128 value) => value > long.MinValue && value < long.MaxValue;

        // The engine's error log, so every log subscriber sees it; the logger records it through its engine hook.
        private static void ReportOverflow(string message, Int128 value) =>
            EngineLog.Error(message + value.ToString(CultureInfo.InvariantCulture));
    }
}
