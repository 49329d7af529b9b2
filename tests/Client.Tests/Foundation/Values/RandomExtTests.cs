/*
 * Checks that the random generator yields the same numbers as Java's for the same seed, so its
 * sequences can be reproduced. The tests compare drawn numbers with fixed references and also look
 * at the 48-bit state directly. Any change to the order or number of internal draws breaks them.
 */
using Orvane;

namespace Client.Tests.Foundation.Values
{
    public class RandomExtTests
    {
        // Bounds cycle through these, mixing powers of two, odd bounds and the largest one.
        private static readonly int[] Bounds = [10, 16, 1000, 7, 1 << 30, int.MaxValue, 1];

        // Reference values drawn with Java's own generator, seeded the same way, over the same bounds.
        [Theory]
        [InlineData(42L, new[] { 0, 0, 248, 3, 331484985, 2023087525, 0, 8, 10, 93, 3, 484533751, 791955276, 0 })]
        [InlineData(0L, new[] { 0, 13, 29, 2, 684421757, 663681053, 0, 1, 9, 854, 1, 271416338, 827187473, 0 })]
        [InlineData(-1L, new[] { 3, 7, 579, 6, 710907802, 1290198438, 0, 8, 13, 731, 5, 332610256, 121954317, 0 })]
        [InlineData(123456789012L, new[] { 2, 1, 496, 3, 406924917, 532651183, 0, 0, 7, 464, 3, 49554436, 1012706687, 0 })]
        public void Seeded_sequence_matches_the_java_generator(long seed, int[] expected)
        {
            var random = new RandomExt(seed);
            // Fourteen values over seven bounds use each bound twice. The query is lazy, so the
            // numbers are drawn in order while the assertion walks through it.
            var drawn = expected.Select((_, i) => random.NextInt(Bounds[i % Bounds.Length]));
            Assert.Equal(expected, drawn);
        }

        /// <summary>
        /// A seed given to the constructor is scrambled first, whereas the parameterless one uses
        /// 100 as the raw state. The two sequences therefore differ.
        /// </summary>
        [Fact]
        public void Default_generator_starts_from_state_100_unscrambled()
        {
            var unseeded = new RandomExt();
            var seeded100 = new RandomExt(100);
            Assert.Equal(new[] { 445, 816, 49, 644, 589, 382 }, Enumerable.Range(0, 6).Select(_ => unseeded.NextInt(1000)));
            Assert.Equal(new[] { 915, 250, 874, 988, 291, 666 }, Enumerable.Range(0, 6).Select(_ => seeded100.NextInt(1000)));
        }

        [Fact]
        public void SetSeed_restarts_the_sequence()
        {
            var random = new RandomExt(42);
            var first = random.NextInt(1000);
            // Moves the state on, so that only a real restart can bring the first number back.
            random.NextInt(1000);
            random.SetSeed(42);
            Assert.Equal(first, random.NextInt(1000));
        }

        [Theory]
        [InlineData(0)]
        [InlineData(-5)]
        [InlineData(int.MinValue)]
        public void Bound_below_one_is_an_argument_error(int bound)
        {
            // Assert.Throws accepts this exact type only; a derived argument exception would fail
            // the test.
            var error = Assert.Throws<ArgumentException>(() => new RandomExt(1).NextInt(bound));
            Assert.StartsWith("n must be positive", error.Message);
        }

        [Fact]
        public void Next_keeps_the_state_in_48_bits_and_returns_the_top_bits()
        {
            // Seed -1 sets all bits, so a missing 48-bit mask would show up in the shifts below.
            var random = new RandomExt(-1);
            for (var i = 0; i < 100; i++)
            {
                var top = random.Next(32);
                // All 32 requested bits come back as a non-negative long, not as a signed int.
                Assert.InRange(top, 0, uint.MaxValue);
                Assert.Equal(random.seed >> 16, top);
                Assert.Equal(0, random.seed >> 48);
            }
        }
    }
}
