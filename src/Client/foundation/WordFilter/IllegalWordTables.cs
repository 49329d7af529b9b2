using System.Collections;

namespace Orvane
{
    /// <summary>
    /// The per-character tables and the word set of the sensitive-word filter. A build fills a copy and then
    /// publishes it whole, so once a searcher holds an instance it never changes under it.
    /// </summary>
    internal sealed class IllegalWordTables
    {
        private const int CharCount = 65536;

        // Positions and lengths past 7 share the top bit.
        private const int LastBit = 7;

        /// <summary>Bit k (k &lt; 7): some word has the character at position k; bit 7: at position 7 or later.</summary>
        public readonly byte[] fastCheck;

        /// <summary>By first character. Bit k (k &lt; 7): some word starting with it has length k + 1; bit 7: 8 or more.</summary>
        public readonly byte[] fastLength;

        /// <summary>By first character: the greatest min(8, length) of the words starting with it.</summary>
        public readonly byte[] startCache;

        /// <summary>The character ends some word.</summary>
        public readonly BitArray endCache;

        public readonly HashSet<string> wordsSet;

        /// <summary>Looks candidates up straight from the scratch buffer, without making a string of each.</summary>
        public readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> wordLookup;

        public int MaxWordLength { get; private set; }

        private IllegalWordTables(byte[] fastCheck, byte[] fastLength, byte[] startCache, BitArray endCache, HashSet<string> wordsSet, int maxWordLength)
        {
            this.fastCheck = fastCheck;
            this.fastLength = fastLength;
            this.startCache = startCache;
            this.endCache = endCache;
            this.wordsSet = wordsSet;
            wordLookup = wordsSet.GetAlternateLookup<ReadOnlySpan<char>>();
            MaxWordLength = maxWordLength;
        }

        public static IllegalWordTables CreateEmpty() =>
            new(new byte[CharCount], new byte[CharCount], new byte[CharCount], new BitArray(CharCount), new HashSet<string>(StringComparer.Ordinal), 0);

        public IllegalWordTables Copy() =>
            new(
                (byte[])fastCheck.Clone(),
                (byte[])fastLength.Clone(),
                (byte[])startCache.Clone(),
                new BitArray(endCache),
                new HashSet<string>(wordsSet, StringComparer.Ordinal),
                MaxWordLength);

        /// <summary>Enters a non-empty, already lower-cased word; true when the set did not hold it yet.</summary>
        public bool Add(string word)
        {
            for (var k = 0; k < word.Length; k++)
            {
                fastCheck[word[k]] |= (byte)(1 << Math.Min(k, LastBit));
            }

            var first = word[0];
            var capped = Math.Min(LastBit + 1, word.Length);
            fastLength[first] |= (byte)(1 << (capped - 1));
            if (startCache[first] < capped)
            {
                startCache[first] = (byte)capped;
            }

            endCache[word[^1]] = true;
            MaxWordLength = Math.Max(MaxWordLength, word.Length);
            return wordsSet.Add(word);
        }
    }
}
