/*
 * Pins down the binary form of JSON nodes: the exact bytes written, what the reader accepts, which
 * damaged inputs it refuses, and how files are saved and loaded. Bytes are written as spaced hex
 * text that Hex decodes, while ToBytes and FromBytes run the serializer over memory streams, so
 * most tests compare plain arrays or the JSON text of a node before and after. The file tests work
 * below one temporary folder per test instance, which Dispose removes after each test.
 */
using Engine.Json;
using Orvane;

namespace Client.Tests.Foundation.Json
{
    public sealed class BinaryJsonTests : IDisposable
    {
        /// <summary>
        /// xUnit makes a new instance for each test case, so the fresh GUID keeps cases from seeing
        /// each other's files. The path is only a name here; a test or SaveToFile has to create the
        /// folder.
        /// </summary>
        private readonly string folder = Path.Combine(Path.GetTempPath(), "binary-json-" + Guid.NewGuid().ToString("N"));

        public void Dispose()
        {
            // The in-memory tests never create the folder, and Directory.Delete throws when its
            // target is missing.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }

        /// <summary>
        /// In the first case 02 marks an object, 01000000 is its entry count in little-endian
        /// order, 01 61 is the key's byte length and its text without a tag, and 07 precedes an
        /// eight-byte integer. The last case adds 01 for an array, 04 for null, 05 with a value
        /// byte for booleans, 03 for strings and 09 for a double. String lengths count UTF-8 bytes,
        /// so the single character é has length 2.
        /// </summary>
        [Theory]
        [InlineData("""{"a":1}""", "02 01000000 0161 07 0100000000000000")]
        [InlineData("{}", "02 00000000")]
        [InlineData("[]", "01 00000000")]
        [InlineData("""[null,true,false,"é",-1,0.5]""", "01 06000000 04 0501 0500 03 02C3A9 07 FFFFFFFFFFFFFFFF 09 000000000000E03F")]
        public void Layout_is_tagged_little_endian(string json, string hex) =>
            Assert.Equal(Hex(hex), ToBytes(JNode.Parse(json)));

        [Fact]
        public void Key_of_200_bytes_has_a_two_byte_length()
        {
            var doc = JNode.NewObject();
            doc[new string('k', 200)] = JNode.Null;
            // Lengths are stored in groups of seven bits, lowest first, with the high bit set
            // while more follow. 200 is 1 * 128 + 72, so the first byte is 0x48 with the high bit
            // set, 0xC8, and the second is 0x01.
            Assert.Equal(new byte[] { 0x02, 1, 0, 0, 0, 0xC8, 0x01 }, ToBytes(doc)[..7]);
        }

        [Fact]
        public void Document_round_trips_with_order_text_and_number_kinds()
        {
            // The sample holds keys out of alphabetical order, text outside ASCII, a null inside a
            // nested object and the smallest 64-bit integer, which would not survive a detour
            // through a narrower type.
            var doc = JNode.Parse("""{"z":{"ver":3,"md5":"ABC"},"a":[1.0,2,"中文",{"x":null}],"m":-9223372036854775808,"t":true}""");
            var back = FromBytes(ToBytes(doc));

            Assert.Equal(doc.ToJson(), back.ToJson());
            Assert.Equal(new[] { "z", "a", "m", "t" }, back.Keys);
            // 1.0 has a whole value but was written with a fraction, so it must come back as a
            // non-integer; only its neighbour 2 is one.
            Assert.False(back["a"][0].IsInteger);
            Assert.True(back["a"][1].IsInteger);
        }

        /// <summary>
        /// The layout test shows integers written under tag 7 and fractions under tag 9, so these
        /// narrower kinds are fed in as raw bytes. FEFFFFFF is the four-byte integer -2, and
        /// 0000C03F is 0x3FC00000, the single-precision 1.5.
        /// </summary>
        [Theory]
        [InlineData("06 FEFFFFFF", -2.0, true)]
        [InlineData("08 0000C03F", 1.5, false)]
        public void Tags_6_and_8_are_read_as_numbers(string hex, double value, bool isInteger)
        {
            var node = FromBytes(Hex(hex));
            Assert.Equal(value, node.AsDouble);
            Assert.Equal(isInteger, node.IsInteger);
        }

        [Fact]
        public void Any_non_zero_boolean_byte_reads_as_true() =>
            Assert.True(FromBytes([0x05, 0x7F]).AsBool);

        [Fact]
        public void Unknown_tag_is_named_in_the_error()
        {
            // The bad tag sits in the only element of an array, so the check must also hold below
            // the root. The message gives the tag in decimal: 0x0A becomes 10.
            var error = Assert.Throws<BinaryJsonFormatException>(() => FromBytes([0x01, 1, 0, 0, 0, 0x0A]));
            Assert.Equal("Error deserializing JSON. Unknown tag: 10", error.Message);
        }

        /// <summary>
        /// Each entry breaks one rule of the format. FFFFFF7F announces 2,147,483,647 elements with
        /// one byte behind it, so a reader that reserves room by the count alone would ask for a
        /// huge block. In FFFFFFFF1F the fifth group sets bit 32, one more than a 32-bit length can
        /// hold. C3 opens a two-byte UTF-8 sequence that 28 cannot continue.
        /// </summary>
        public static TheoryData<string> CorruptInputs => new()
        {
            "",                          // nothing
            "00",                        // unknown tag 0
            "01 FFFFFF7F 04",            // hostile array count
            "01 FFFFFFFF",               // negative array count
            "02 02000000 0161 04",       // object count beyond the bytes
            "03 FFFFFFFF07 41",          // hostile string length
            "03 808080808001",           // string length of six groups
            "03 FFFFFFFF1F",             // string length beyond 32 bits
            "03 02 C328",                // invalid UTF-8
            "07 01020304",               // truncated long
            string.Concat(Enumerable.Repeat("01 01000000 ", JNode.MaxDepth + 1)) + "04", // nesting too deep
        };

        /// <summary>
        /// Only the common start of the message is compared, because the rest differs with the kind
        /// of damage. Throws accepts the exact exception type, so an overflow or end-of-stream
        /// error that slips out fails the test.
        /// </summary>
        [Theory]
        [MemberData(nameof(CorruptInputs))]
        public void Corrupt_input_gives_a_format_error(string hex)
        {
            var error = Assert.Throws<BinaryJsonFormatException>(() => FromBytes(Hex(hex)));
            Assert.StartsWith("Error deserializing JSON. ", error.Message);
        }

        [Fact]
        public void Every_truncation_of_a_document_gives_a_format_error()
        {
            // Counts and lengths come before their contents, so each proper prefix ends while
            // something announced is still missing. The loop stops one short of the full length,
            // which is the valid document.
            var bytes = ToBytes(JNode.Parse("""{"list":[1,2.5,"ab",true,null],"o":{"k":"v"}}"""));
            for (var length = 0; length < bytes.Length; length++)
            {
                Assert.Throws<BinaryJsonFormatException>(() => FromBytes(bytes[..length]));
            }
        }

        [Fact]
        public void Nesting_up_to_the_limit_is_written_and_read()
        {
            var root = JNode.NewArray();
            var inner = root;
            // The root already counts as level 1, so starting there adds MaxDepth - 1 arrays and
            // the chain is exactly MaxDepth deep. inner ends on the deepest array, where one more
            // child later breaks the limit.
            for (var level = 1; level < JNode.MaxDepth; level++)
            {
                var next = JNode.NewArray();
                inner.Add(next);
                inner = next;
            }

            Assert.Equal(root.ToJson(), FromBytes(ToBytes(root)).ToJson());
            inner.Add(JNode.NewArray());
            // Too deep a tree is a caller's mistake when writing, hence InvalidOperationException;
            // the same depth met while reading is a format error, as the last entry of
            // CorruptInputs shows.
            Assert.Throws<InvalidOperationException>(() => ToBytes(root));
        }

        /// <summary>
        /// A node of 9 bytes, one tag and eight for the integer, is followed by 0xEE, which must
        /// stay unread. Three streams are tried because they differ inside: a MemoryStream that
        /// grew by writes exposes its buffer, one built over an array does not, and a file stream
        /// has no such buffer.
        /// </summary>
        [Fact]
        public void Deserialize_leaves_a_seekable_stream_just_after_the_node()
        {
            var path = Path.Combine(folder, "two.bin");
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, [.. ToBytes(JNode.Of(5L)), 0xEE]);

            using var memory = new MemoryStream();
            memory.Write(File.ReadAllBytes(path));
            memory.Position = 0;
            Assert.Equal(5, BinaryJson.Deserialize(memory).AsInt);
            Assert.Equal(9, memory.Position);

            using var fixedMemory = new MemoryStream(File.ReadAllBytes(path));
            Assert.Equal(5, BinaryJson.Deserialize(fixedMemory).AsInt);
            Assert.Equal(9, fixedMemory.Position);

            using var file = File.OpenRead(path);
            Assert.Equal(5, BinaryJson.Deserialize(file).AsInt);
            Assert.Equal(9, file.Position);
        }

        [Fact]
        public void Save_makes_folders_and_load_reads_it_back()
        {
            var path = Path.Combine(folder, "config", "deep", "local.conf");
            var doc = JNode.Parse("""{"ui/a.9":5,"b.9":7}""");

            BinaryJson.SaveToFile(doc, path);

            Assert.Equal(doc.ToJson(), BinaryJson.LoadFromFile(path).ToJson());
            // Listing the folder proves that saving leaves no helper file next to the target.
            Assert.Equal(["local.conf"], Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        }

        [Fact]
        public void Saving_a_short_document_over_a_longer_file_leaves_only_the_short_one()
        {
            var path = Path.Combine(folder, "server.conf");
            BinaryJson.SaveToFile(JNode.Parse("""{"long":"a long value that takes many bytes","more":[1,2,3,4,5]}"""), path);
            var shortDoc = JNode.Parse("{}");

            BinaryJson.SaveToFile(shortDoc, path);

            // The raw bytes are compared because Deserialize stops after the first node, so a
            // leftover tail of the longer document could go unnoticed when reading back.
            Assert.Equal(ToBytes(shortDoc), File.ReadAllBytes(path));
        }

        [Fact]
        public void Failed_save_leaves_the_old_file_whole_and_no_temporary_file()
        {
            var path = Path.Combine(folder, "force.conf");
            BinaryJson.SaveToFile(JNode.Parse("""{"keep":1}"""), path);
            var before = File.ReadAllBytes(path);
            // An array that contains itself has no end, so the writer runs into the depth limit
            // and the save fails after a good file is already in place.
            var cycle = JNode.NewArray();
            cycle.Add(cycle);

            Assert.Throws<InvalidOperationException>(() => BinaryJson.SaveToFile(cycle, path));

            Assert.Equal(before, File.ReadAllBytes(path));
            Assert.Single(Directory.GetFiles(folder));
        }

        [Fact]
        public void Save_over_a_folder_fails_and_cleans_up()
        {
            // A folder already stands at the target path, so the file cannot be put there.
            // GetFiles does not list folders, so an empty result means that no file was left
            // behind.
            var path = Path.Combine(folder, "taken");
            Directory.CreateDirectory(path);

            Assert.ThrowsAny<IOException>(() => BinaryJson.SaveToFile(JNode.NewObject(), path));

            Assert.Empty(Directory.GetFiles(folder));
        }

        [Fact]
        public void Loading_a_missing_file_fails_with_the_file_error() =>
            Assert.ThrowsAny<IOException>(() => BinaryJson.LoadFromFile(Path.Combine(folder, "none.conf")));

        private static byte[] ToBytes(JNode node)
        {
            using var stream = new MemoryStream();
            BinaryJson.Serialize(node, stream);
            // ToArray returns just the bytes written, whereas the stream's buffer may have spare
            // room at its end.
            return stream.ToArray();
        }

        private static JNode FromBytes(byte[] bytes) => BinaryJson.Deserialize(new MemoryStream(bytes));

        /// <summary>
        /// FromHexString rejects spaces, so the ones that group the fields for the reader are taken
        /// out first.
        /// </summary>
        private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));
    }
}
