namespace Orvane
{
    /// <summary>
    /// Seedable pseudo-random generator with the sequence of the 48-bit linear congruential generator that Java's
    /// standard library uses, so that client and server sharing a seed draw the same numbers.
    /// </summary>
    public class RandomExt
    {
        private const long Multiplier = 0x5DEECE66DL;
        private const long Addend = 0xBL;
        private const long Mask = (1L << 48) - 1;

        /// <summary>The 48-bit state.</summary>
        public long seed;

        /// <summary>Starts from the state 100 itself, not scrambled like a given seed.</summary>
        public RandomExt()
        {
            seed = 100;
        }

        public RandomExt(long seed)
        {
            SetSeed(seed);
        }

        public void SetSeed(long seed)
        {
            this.seed = (seed ^ Multiplier) & Mask;
        }

        /// <summary>Advances the state and returns its top <paramref name="bits"/> bits (1 to 32) as a non-negative number.</summary>
        public long Next(int bits)
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(bits, 1);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(bits, 32);
            seed = unchecked((seed * Multiplier) + Addend) & Mask;
            return seed >> (48 - bits);
        }

        /// <summary>A value in [0, n). A bound below 1 is an argument error.</summary>
        public int NextInt(int n)
        {
            if (n < 1)
            {
                throw new ArgumentException("n must be positive", nameof(n));
            }

            if ((n & (n - 1)) == 0)
            {
                return (int)((n * Next(31)) >> 31);
            }

            int bits;
            int value;
            do
            {
                bits = (int)Next(31);
                value = bits % n;
            }
            while (unchecked(bits - value + (n - 1)) < 0);

            return value;
        }
    }
}
