/*
 * Covers JNode as text, with Parse and TryParse reading and ToJson writing. Reading forgives a
 * byte order mark, comments and trailing commas, but other malformed input ends in
 * JNodeFormatException, or in false from TryParse. Writing keeps members in order and leaves
 * non-ASCII characters readable.
 */
using Engine.Json;

namespace Engine.Tests.Json
{
    public class JNodeTextTests
    {
        [Fact]
        public void Built_document_serialises_in_key_order_with_readable_text()
        {
            var doc = JNode.NewObject();
            doc["name"] = "地图";
            doc["ver"] = 3;
            doc["scale"] = 0.5;
            doc["on"] = true;
            doc["none"] = JNode.Null;
            var list = JNode.NewArray();
            list.Add(1);
            list.Add("two");
            doc["list"] = list;

            Assert.Equal("""{"name":"地图","ver":3,"scale":0.5,"on":true,"none":null,"list":[1,"two"]}""", doc.ToJson());
        }

        [Fact]
        public void Text_round_trips_through_parse()
        {
            // The sample holds an escaped quote, an empty object and the smallest 64-bit integer,
            // which must come back digit for digit.
            const string json = """{"a":[1,2.5,"x\"y",null,false,{}],"b":{"c":-9223372036854775808}}""";
            Assert.Equal(json, JNode.Parse(json).ToJson());
            // The indented text is parsed and written compactly again, so only its content is
            // compared and not its whitespace.
            Assert.Equal(json, JNode.Parse(JNode.Parse(json).ToJson(indented: true)).ToJson());
        }

        /// <summary>
        /// In the last case the key appears twice and the later value wins, giving 1 and not 0.
        /// </summary>
        [Theory]
        [InlineData("\uFEFF{\"a\":1}")]
        [InlineData("{\"a\":1,} // trailing comma and comment")]
        [InlineData("/* lead */ {\"a\":0, \"a\":1}")]
        public void Parse_is_lenient_about_what_hand_edited_files_hold(string json) =>
            Assert.Equal(1, JNode.Parse(json)["a"].AsInt);

        /// <summary>
        /// Empty and blank text are errors too, not a missing node, and so is a second value after
        /// a complete one, as in "{} {}".
        /// </summary>
        [Theory]
        [InlineData("")]
        [InlineData("   ")]
        [InlineData("{")]
        [InlineData("{\"a\":}")]
        [InlineData("[1,2")]
        [InlineData("{} {}")]
        [InlineData("{'a':1}")]
        [InlineData("nope")]
        public void Parse_of_broken_text_gives_a_format_error(string json)
        {
            Assert.Throws<JNodeFormatException>(() => JNode.Parse(json));
            Assert.False(JNode.TryParse(json, out var node));
            // After a failure the node is a missing one and not null, so it can still be queried.
            Assert.False(node.Exists);
        }

        [Fact]
        public void Parse_refuses_nesting_beyond_the_limit_but_takes_it_up_to_the_limit()
        {
            // This nests exactly MaxDepth arrays; the extra pair of brackets below goes one level
            // over.
            var atLimit = new string('[', JNode.MaxDepth) + new string(']', JNode.MaxDepth);
            var beyond = "[" + atLimit + "]";
            Assert.True(JNode.Parse(atLimit).IsArray);
            Assert.Throws<JNodeFormatException>(() => JNode.Parse(beyond));
        }

        [Fact]
        public void Invalid_utf8_gives_a_format_error()
        {
            // In UTF-8, 0xC3 opens a two-byte character whose second byte must be 0x80 to 0xBF,
            // and 0x28 is not.
            byte[] bytes = [(byte)'"', 0xC3, 0x28, (byte)'"'];
            Assert.Throws<JNodeFormatException>(() => JNode.Parse(bytes));
        }

        [Fact]
        public void Writing_a_tree_that_holds_itself_is_refused()
        {
            var array = JNode.NewArray();
            // Following this tree would never end, so ToJson must detect the cycle and throw an
            // exception that a caller can catch.
            array.Add(array);
            Assert.Throws<InvalidOperationException>(() => array.ToJson());
        }

        [Fact]
        public void Non_finite_numbers_are_written_as_text_that_reads_back()
        {
            var doc = JNode.NewArray();
            // JSON has no number form for NaN or the infinities, so they are written as strings,
            // which AsDouble turns back into numbers.
            doc.Add(double.NaN);
            doc.Add(double.NegativeInfinity);
            var back = JNode.Parse(doc.ToJson());
            Assert.True(double.IsNaN(back[0].AsDouble));
            Assert.Equal(double.NegativeInfinity, back[1].AsDouble);
        }
    }
}
