/*
 * Checks the illegal-word filter: building its tables from string lists or a binary table,
 * searching text, and masking what is found. Each test calls Init first, mostly with backThread
 * false so that the tables are ready on return, and then searches. A find is a dictionary entry
 * from start index to covered length. Repeated Init calls add up within one world, so a new world
 * per test keeps the lists apart. Binary tables are put together by WordTable through the nested
 * TableWriter.
 */
using System.Globalization;
using Client.Tests.Support;
using Orvane;
using TestSupport;

namespace Client.Tests.Foundation.WordFilter
{
    // The filter's word list is the world's: every test here starts from the empty list of a new world.
    public sealed class IllegalWordDetectionTests : IDisposable
    {
        private readonly ClientWorld world = new(withScheduler: false);

        public void Dispose() => world.Dispose();

        /// <summary>
        /// The covered length runs from the first to the last matched letter and includes skipped
        /// characters between them. In "--f-o-o" the leading dashes stay outside, so the find
        /// starts at 2 and covers "f-o-o", 5 characters. Eleven letters with ten spaces between
        /// them cover 21.
        /// </summary>
        [Theory]
        [InlineData("abc", "xxABCxx", 2, 3)]
        [InlineData("abc", "a b c", 0, 5)]          // skip characters inside a word
        [InlineData("foo", "--f-o-o", 2, 5)]
        [InlineData("傻瓜", "你是傻，瓜", 2, 3)]
        [InlineData("abcdefghi", "zzabcdefghizz", 2, 9)]     // longer than the eight-position tables
        [InlineData("abcdefghijk", "zzabcdefghijkzz", 2, 11)]
        [InlineData("abcdefghijk", "a b c d e f g h i j k", 0, 21)]
        [InlineData("ABC", "abc", 0, 3)]            // the list is lower-cased too
        public void Finds_a_word_with_its_start_and_covered_length(string word, string text, int start, int covered)
        {
            IllegalWordDetection.Init([word], backThread: false);

            // The two calls report in opposite senses: DetectIllegalWords returns false when it
            // finds a word, HasBlockWords returns true.
            Assert.False(IllegalWordDetection.DetectIllegalWords(text, false, out var found));
            Assert.Equal(new Dictionary<int, int> { [start] = covered }, found);
            Assert.True(IllegalWordDetection.HasBlockWords(text));
        }

        /// <summary>
        /// The mask replaces one character with one, so the text keeps its length, and the space
        /// between two finds is left alone.
        /// </summary>
        [Theory]
        [InlineData("xxABCxx", "xx***xx")]
        [InlineData("abc abc", "*** ***")]
        [InlineData("clean", "clean")]
        [InlineData("", "")]
        public void Filter_masks_every_covered_character(string text, string expected)
        {
            IllegalWordDetection.Init(["abc"], backThread: false);
            Assert.Equal(expected, IllegalWordDetection.Filter(text));
        }

        [Fact]
        public void Filter_returns_the_same_string_when_nothing_is_found_and_takes_a_mask()
        {
            IllegalWordDetection.Init(["abc"], backThread: false);
            const string clean = "nothing here";
            // Assert.Same compares references: clean text must come back as the very same object,
            // not as an equal copy.
            Assert.Same(clean, IllegalWordDetection.Filter(clean));
            // The skipped dashes lie inside the covered range and are masked with the letters,
            // giving five marks for three letters.
            Assert.Equal("#####", IllegalWordDetection.Filter("a-b-c", '#'));
            Assert.Null(IllegalWordDetection.Filter(null));
        }

        [Fact]
        public void A_longer_word_at_the_same_start_replaces_a_one_character_find()
        {
            IllegalWordDetection.Init(["x"], backThread: false);
            IllegalWordDetection.DetectIllegalWords("xyz", false, out var single);
            Assert.Equal(new Dictionary<int, int> { [0] = 1 }, single);

            // Init keeps earlier words, so "x" and "xy" are both listed now and both match at
            // index 0. The single entry of length 2 shows that the longer one wins.
            IllegalWordDetection.Init(["xy"], backThread: false);
            IllegalWordDetection.DetectIllegalWords("xyz", false, out var longer);
            Assert.Equal(new Dictionary<int, int> { [0] = 2 }, longer);
        }

        [Fact]
        public void Search_resumes_after_a_found_word()
        {
            // "ab" covers indexes 0 and 1, and the search goes on at 2. The overlapping "bc" at 1
            // is therefore not reported, while the separate one at 4 is.
            IllegalWordDetection.Init(["ab", "bc"], backThread: false);
            IllegalWordDetection.DetectIllegalWords("abc bc", false, out var found);
            Assert.Equal(new Dictionary<int, int> { [0] = 2, [4] = 2 }, found);
        }

        /// <summary>
        /// Depends on the new world having an empty list; the search must cope with tables that
        /// were never filled.
        /// </summary>
        [Fact]
        public void Search_before_any_build_finds_nothing()
        {
            Assert.False(IllegalWordDetection.HasBlockWords("anything at all"));
            Assert.Equal("anything", IllegalWordDetection.Filter("anything"));
        }

        [Fact]
        public void Init_adds_to_the_words_of_earlier_builds_and_ignores_empty_sources()
        {
            IllegalWordDetection.Init(["one"], backThread: false);
            IllegalWordDetection.Init(["two", ""], backThread: false);
            IllegalWordDetection.Init(Array.Empty<string>(), backThread: false);
            IllegalWordDetection.Init((string[]?)null, backThread: false);
            IllegalWordDetection.Init([""], backThread: false); // no word: an error is logged, nothing changes

            // "one" comes from the first call and must survive the four that follow, three of
            // which bring no word at all.
            Assert.True(IllegalWordDetection.HasBlockWords("one"));
            Assert.True(IllegalWordDetection.HasBlockWords("two"));
        }

        [Fact]
        public void Text_longer_than_every_word_is_searched_after_a_build_of_shorter_words()
        {
            IllegalWordDetection.Init(["abcdefghijklmnop"], backThread: false);
            // The later build holds only a two-letter word. Any limit taken from word length must
            // still allow for the 16 letters of the first build, or the long word would be missed.
            IllegalWordDetection.Init(["zz"], backThread: false);
            var text = new string('a', 5000) + "abcdefghijklmnop" + new string('b', 5000);
            IllegalWordDetection.DetectIllegalWords(text, false, out var found);
            // The word starts right after the 5000 leading letters, so its key is 5000 and its
            // length 16. The run of "a" before it offers a false start at each position.
            Assert.Equal(16, found[5000]);
        }

        [Fact]
        public void Background_build_is_found_once_done()
        {
            IllegalWordDetection.Init(["later"]);
            // Init without backThread returns before the tables are ready, so the world is stepped
            // until LatestBuild completes. Searching sooner could miss the new word.
            world.World.StepUntilSettled(static () => IllegalWordDetection.LatestBuild.IsCompleted);
            Assert.True(IllegalWordDetection.HasBlockWords("much later"));
        }

        /// <summary>
        /// A search may run while new tables are being built, and must see either the old set or
        /// the new one, never a mixture. The many words make the build long enough to give the
        /// searchers a chance to overlap it.
        /// </summary>
        [Fact]
        public void Searches_on_two_threads_during_a_background_build_see_whole_tables()
        {
            IllegalWordDetection.Init(["first"], backThread: false);
            var words = Enumerable.Range(0, 50000).Select(i => "w" + i.ToString("D6", CultureInfo.InvariantCulture)).ToArray();
            // "first" starts at 2 with length 5, and "w049999", the last of the generated words,
            // starts at 18 with length 7. The tail of "w" adds many starts that lead to no full
            // word.
            var text = "a first line with w049999 in it, " + new string('w', 200);

            IllegalWordDetection.Init(words);
            // The searchers start after Init has set the new build going, so LatestBuild is the
            // one they watch. If it finishes early their loops may not run at all, and the search
            // after the wait still checks the result.
            var searchers = Enumerable.Range(0, 2).Select(_ => Task.Run(() =>
            {
                while (!IllegalWordDetection.LatestBuild.IsCompleted)
                {
                    IllegalWordDetection.DetectIllegalWords(text, false, out var found);
                    Assert.Equal(5, found[2]); // the old word, whichever tables the search saw
                    // One find means the old tables were used; otherwise the new word must be
                    // there in full.
                    Assert.True(found.Count == 1 || found[18] == 7);
                }
            })).ToArray();

            world.World.StepUntilSettled(() => Array.TrueForAll(searchers, static t => t.IsCompleted));
            // An assertion that fails inside Task.Run only faults its task. Checking each task
            // here brings the failure, with its exception text, into the test.
            Assert.All(searchers, static t => Assert.True(t.IsCompletedSuccessfully, t.Exception?.ToString()));
            IllegalWordDetection.DetectIllegalWords(text, false, out var after);
            Assert.Equal(new Dictionary<int, int> { [2] = 5, [18] = 7 }, after);
        }

        [Fact]
        public void Binary_table_gives_the_words_of_its_string_column()
        {
            // The rows hold an int, a string, a long, a float and a second string, in the order of
            // the column types. Reading "bad" and "WORSE" therefore takes correct skipping of the
            // other columns, and row 2 adds an empty word that must do no harm.
            var table = WordTable(
                [0, 2, 1, 3, 2],
                writer => writer.Row(1, "bad", 5L, 0.5f, "x"),
                writer => writer.Row(2, "", 6L, 1.5f, "y"),
                writer => writer.Row(3, "WORSE", 7L, 2.5f, "z"));

            IllegalWordDetection.Init(table, badIdx: 1, backThread: false);

            Assert.True(IllegalWordDetection.HasBlockWords("so bad"));
            Assert.True(IllegalWordDetection.HasBlockWords("worse"));
            // The last column is text too, and its values must not become words because badIdx
            // names column 1.
            Assert.False(IllegalWordDetection.HasBlockWords("x y z"));
        }

        /// <summary>
        /// Each entry pairs a label for the failure message with bytes that break one expectation
        /// of the reader. The truncated row is a valid table with its last two bytes cut off, so
        /// its word ends early.
        /// </summary>
        public static TheoryData<string, byte[]> BrokenTables => new()
        {
            { "truncated row", WordTable([0, 2], w => w.Row(1, "bad"))[..^2] },
            { "hostile column count", [0x7F, 0xFF, 0xFF, 0xFF, 0, 2, 0, 0] },
            { "negative column count", [0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0] },
            { "hostile string length", [0, 0, 0, 1, 2, 0, 0, 0x7F, 0xFF, (byte)'a'] },
            { "word column not a string", WordTable([0, 0], w => w.Row(1, 2)) },
            { "only columns of unknown types", WordTable([9, 7]).Concat(new byte[64]).ToArray() },
            { "three bytes", [0, 0, 1] },
        };

        [Theory]
        [MemberData(nameof(BrokenTables))]
        public void Broken_binary_table_adds_nothing_and_throws_nothing(string what, byte[] table)
        {
            // A good word is loaded first, to show that a failed table leaves the earlier words
            // usable as well as adding none.
            IllegalWordDetection.Init(["keep"], backThread: false);
            IllegalWordDetection.Init(table, badIdx: 1, backThread: false);

            Assert.True(IllegalWordDetection.HasBlockWords("keep"), what);
            Assert.False(IllegalWordDetection.HasBlockWords("bad"), what);
        }

        /// <summary>
        /// Only A to Z are changed or counted as capitals: "Ä" stays as it is, and the true result
        /// of the first case comes from M, X and D.
        /// </summary>
        [Theory]
        [InlineData("MiXeD Ä", "mixed Ä", true)]
        [InlineData("lower ä", "lower ä", false)]
        public void Ascii_lower_casing_helpers(string text, string lowered, bool hasCapital)
        {
            Assert.Equal(lowered, IllegalWordDetection.OriginalToLower(text));
            Assert.Equal(hasCapital, IllegalWordDetection.EnsuranceLower(text));
        }

        /// <summary>
        /// Builds a table in reading order: column count, one type byte per column, the column
        /// names, then the rows. No row count is written. The types are not checked against the
        /// rows, which lets a caller build tables that do not match.
        /// </summary>
        private static byte[] WordTable(byte[] types, params Action<TableWriter>[] rows)
        {
            var writer = new TableWriter();
            writer.Int(types.Length);
            foreach (var type in types)
            {
                writer.Byte(type);
            }

            for (var i = 0; i < types.Length; i++)
            {
                writer.Text("col" + i);
            }

            // Each callback appends to the same writer, so the order of the arguments is the order
            // of the rows.
            foreach (var row in rows)
            {
                row(writer);
            }

            return writer.ToArray();
        }

        /// <summary>Writes table values in the byte-buffer layout into room enough for any test table.</summary>
        private sealed class TableWriter
        {
            private readonly byte[] buffer = new byte[1024];
            /// <summary>
            /// Next free position; the XBuffer calls take it by reference and move it on, so values
            /// follow each other without gaps.
            /// </summary>
            private int offset;

            public void Row(params object[] values)
            {
                foreach (var value in values)
                {
                    // The run-time type picks the encoding, so literals need the right suffix: 5L
                    // is written as a long, 5 as an int. A value of a type without a case writes
                    // nothing.
                    switch (value)
                    {
                        case int i: Int(i); break;
                        case long l: XBuffer.WriteLong(l, buffer, ref offset); break;
                        case float f: XBuffer.WriteFloat(f, buffer, ref offset); break;
                        case string text: Text(text); break;
                    }
                }
            }

            public void Int(int value) => XBuffer.WriteInt(value, buffer, ref offset);

            public void Byte(byte value) => XBuffer.WriteByte(value, buffer, ref offset);

            public void Text(string value) => XBuffer.WriteString(value, buffer, ref offset);

            /// <summary>
            /// Copies only the written part; the unused rest of the buffer would read as further
            /// table data.
            /// </summary>
            public byte[] ToArray() => buffer[..offset];
        }
    }
}
