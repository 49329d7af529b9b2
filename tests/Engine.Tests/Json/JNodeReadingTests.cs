/*
 * Pins the lenient reads of JNode on one shared document with a key for each kind of value. The As
 * properties convert where they can, and a missing key reads as empty text, zero or false.
 * Indexing into something absent gives another missing node, so chains need no checks. Doc is
 * static and shared by the tests, so they only read it, and a key added to it changes the count
 * that one of them expects.
 */
using Engine.Json;

namespace Engine.Tests.Json
{
    public class JNodeReadingTests
    {
        /// <summary>
        /// The key "missing" must stay absent, as many cases depend on it. The value of "big" lies
        /// outside the int range, and "numText" has spaces around its number.
        /// </summary>
        private static readonly JNode Doc = JNode.Parse("""
            {"text": "hello", "int": 12, "big": 9000000000, "real": 2.75, "neg": -2.75,
             "numText": " 42 ", "realText": "3.5", "t": true, "f": false, "nul": null,
             "arr": [1, 2], "obj": {"a": 1}, "empty": "", "yes": "TRUE", "no": "False", "zero": 0}
            """);

        /// <summary>
        /// Null, arrays and objects read as empty text, not as their JSON.
        /// </summary>
        [Theory]
        [InlineData("missing", "")]
        [InlineData("text", "hello")]
        [InlineData("int", "12")]
        [InlineData("real", "2.75")]
        [InlineData("t", "true")]
        [InlineData("nul", "")]
        [InlineData("arr", "")]
        [InlineData("obj", "")]
        public void AsString_reads_every_kind(string key, string expected) =>
            Assert.Equal(expected, Doc[key].AsString);

        /// <summary>
        /// An oversized number is held at int.MaxValue and does not wrap. Fractions are cut towards
        /// zero, so -2.75 gives -2 where rounding down would give -3. Number text is converted the
        /// same way, "3.5" to 3, and other text gives 0.
        /// </summary>
        [Theory]
        [InlineData("missing", 0)]
        [InlineData("int", 12)]
        [InlineData("big", int.MaxValue)]
        [InlineData("real", 2)]
        [InlineData("neg", -2)]
        [InlineData("numText", 42)]
        [InlineData("realText", 3)]
        [InlineData("text", 0)]
        [InlineData("t", 1)]
        [InlineData("nul", 0)]
        [InlineData("obj", 0)]
        public void AsInt_reads_every_kind(string key, int expected) =>
            Assert.Equal(expected, Doc[key].AsInt);

        [Theory]
        [InlineData("missing", 0L)]
        [InlineData("big", 9000000000L)]
        [InlineData("real", 2L)]
        [InlineData("numText", 42L)]
        public void AsLong_reads_whole_64_bit_values(string key, long expected) =>
            Assert.Equal(expected, Doc[key].AsLong);

        [Theory]
        [InlineData("missing", 0.0)]
        [InlineData("int", 12.0)]
        [InlineData("real", 2.75)]
        [InlineData("realText", 3.5)]
        [InlineData("text", 0.0)]
        public void AsDouble_and_AsFloat_read_numbers_and_number_text(string key, double expected)
        {
            Assert.Equal(expected, Doc[key].AsDouble);
            // The values 2.75 and 3.5 are exact in both types, so the cast loses nothing and an
            // exact comparison works.
            Assert.Equal((float)expected, Doc[key].AsFloat);
        }

        /// <summary>
        /// Text counts as true unless it is empty or spells false in any casing, so "hello" is
        /// true. A number is true even when it is 0, which differs from the usual C-style rule.
        /// </summary>
        [Theory]
        [InlineData("missing", false)]
        [InlineData("nul", false)]
        [InlineData("t", true)]
        [InlineData("f", false)]
        [InlineData("yes", true)]
        [InlineData("no", false)]
        [InlineData("text", true)]
        [InlineData("empty", false)]
        [InlineData("zero", true)]
        [InlineData("real", true)]
        [InlineData("obj", false)]
        public void AsBool_follows_the_lenient_rules(string key, bool expected) =>
            Assert.Equal(expected, Doc[key].AsBool);

        [Fact]
        public void Array_read_of_a_missing_key_is_empty_and_of_a_non_array_is_null()
        {
            // An absent key gives an empty array that can be looped over, but a value of another
            // kind, JSON null included, gives a null reference the caller must handle.
            var missing = Doc["missing"].AsArray;
            Assert.NotNull(missing);
            Assert.True(missing.IsArray);
            Assert.Equal(0, missing.Count);
            Assert.Null(Doc["text"].AsArray);
            Assert.Null(Doc["nul"].AsArray);
            // The same node comes back, not a copy, so a change made through it would reach the
            // document.
            Assert.Same(Doc["arr"], Doc["arr"].AsArray);
        }

        [Fact]
        public void Object_read_of_a_missing_key_is_empty_and_of_a_non_object_is_null()
        {
            Assert.True(Doc["missing"].AsObject!.IsObject);
            Assert.Null(Doc["arr"].AsObject);
            Assert.Same(Doc["obj"], Doc["obj"].AsObject);
        }

        [Fact]
        public void Missing_keys_and_indexes_chain_to_missing()
        {
            Assert.False(Doc["missing"]["deeper"][3].Exists);
            Assert.False(Doc["arr"][2].Exists);
            // A negative index is simply missing; it neither throws nor counts from the end.
            Assert.False(Doc["arr"][-1].Exists);
            Assert.False(Doc["text"]["a"].Exists);
            Assert.Equal(2, Doc["arr"][1].AsInt);
            Assert.Equal(1, Doc["obj"]["a"].AsInt);
        }

        [Fact]
        public void Keys_and_count_follow_document_order()
        {
            Assert.Equal(16, Doc.Count);
            Assert.Equal(new[] { "text", "int", "big" }, Doc.Keys.Take(3));
            Assert.Equal(2, Doc["arr"].Count);
            // Text has no children, so its count is 0 and not its length.
            Assert.Equal(0, Doc["text"].Count);
            Assert.Empty(Doc["text"].Keys);
            // HasKey asks about the key alone, so a key holding null is still present.
            Assert.True(Doc.HasKey("nul"));
            Assert.False(Doc.HasKey("missing"));
        }

        [Fact]
        public void Numbers_are_integers_only_when_the_text_is_a_whole_64_bit_integer()
        {
            // Both 1.0 and 1e3 are whole in value but written with a point or an exponent, so they
            // are not integers. The last number is one above long.MaxValue and does not fit.
            var doc = JNode.Parse("[1, -7, 1.0, 1e3, 9223372036854775807, 9223372036854775808]");
            Assert.Equal(new[] { true, true, false, false, true, false }, doc.Elements.Select(e => e.IsInteger));
        }
    }
}
