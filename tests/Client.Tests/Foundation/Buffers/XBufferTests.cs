/*
 * Pins the byte layout and the bounds rules of XBuffer, which writes and reads values at an offset
 * the caller passes by ref. Writers move the offset on even when the value does not fit, so the
 * same code can run over an empty array to learn the size and then over an array of that size.
 * Readers are strict: they throw when bytes are missing and leave the offset where it was. Strings
 * carry a two-byte count before their UTF-8 bytes, byte arrays a four-byte one.
 */
using Orvane;

namespace Client.Tests.Foundation.Buffers
{
    public class XBufferTests
    {
        [Fact]
        public void Int_is_big_endian()
        {
            var buffer = new byte[4];
            var offset = 0;
            // 258 is 0x0102, so the high byte 1 comes before the low byte 2, after two zero bytes.
            XBuffer.WriteInt(258, buffer, ref offset);
            Assert.Equal(new byte[] { 0, 0, 1, 2 }, buffer);
            offset = 0;
            Assert.Equal(258, XBuffer.ReadInt(buffer, ref offset));
            Assert.Equal(4, offset);
        }

        [Fact]
        public void Every_kind_round_trips_in_a_size_pass_then_a_write_pass()
        {
            // Shared by both passes, so they cannot differ in order or content. The reads further
            // down must follow the same order, since nothing in the bytes tells one kind from
            // another.
            void WriteRecord(byte[] buffer, ref int offset)
            {
                XBuffer.WriteInt(-5, buffer, ref offset);
                XBuffer.WriteShort(-300, buffer, ref offset);
                XBuffer.WriteLong(long.MinValue, buffer, ref offset);
                XBuffer.WriteFloat(1.25f, buffer, ref offset);
                XBuffer.WriteDouble(-0.1, buffer, ref offset);
                XBuffer.WriteByte(200, buffer, ref offset);
                XBuffer.WriteSByte(-2, buffer, ref offset);
                XBuffer.WriteBool(true, buffer, ref offset);
                XBuffer.WriteBytes([9, 8, 7], buffer, ref offset);
                XBuffer.WriteString("敏感abc", buffer, ref offset);
            }

            var size = 0;
            // Size pass: nothing fits into the empty array, yet the offset ends at 47. The fixed
            // kinds take 29, the bytes 4 + 3, and the string 2 + 9, as each of its two Chinese
            // characters needs three bytes.
            WriteRecord([], ref size);
            var buffer = new byte[size];
            var written = 0;
            WriteRecord(buffer, ref written);
            Assert.Equal(size, written);

            var offset = 0;
            Assert.Equal(-5, XBuffer.ReadInt(buffer, ref offset));
            Assert.Equal(-300, XBuffer.ReadShort(buffer, ref offset));
            Assert.Equal(long.MinValue, XBuffer.ReadLong(buffer, ref offset));
            Assert.Equal(1.25f, XBuffer.ReadFloat(buffer, ref offset));
            Assert.Equal(-0.1, XBuffer.ReadDouble(buffer, ref offset));
            Assert.Equal(200, XBuffer.ReadByte(buffer, ref offset));
            Assert.Equal(-2, XBuffer.ReadSByte(buffer, ref offset));
            Assert.True(XBuffer.ReadBool(buffer, ref offset));
            Assert.Equal(new byte[] { 9, 8, 7 }, XBuffer.ReadBytes(buffer, ref offset));
            Assert.Equal("敏感abc", XBuffer.ReadString(buffer, ref offset));
            // Ending exactly at the size shows that each read consumed as much as its write
            // produced.
            Assert.Equal(size, offset);
        }

        [Fact]
        public void Size_pass_over_an_empty_array_counts_the_bytes_the_write_pass_fills()
        {
            var offset = 0;
            byte[] empty = [];
            XBuffer.WriteInt(1, empty, ref offset);
            XBuffer.WriteString("abc", empty, ref offset);
            XBuffer.WriteBool(true, empty, ref offset);
            XBuffer.WriteBytes(new byte[5], empty, ref offset);
            // The int takes 4, the string 2 + 3, the bool 1 and the array 4 + 5, which makes 19.
            Assert.Equal(4 + 5 + 1 + 9, offset);
        }

        [Fact]
        public void Missing_string_and_array_are_written_as_empty()
        {
            // Six bytes hold just the two-byte string count and the four-byte array length, both
            // zero.
            var buffer = new byte[6];
            var offset = 0;
            XBuffer.WriteString(null, buffer, ref offset);
            XBuffer.WriteBytes(null, buffer, ref offset);
            Assert.Equal(new byte[6], buffer);
            offset = 0;
            // Null is not kept apart from empty: what was written as null reads back as "" and as
            // an empty array.
            Assert.Equal("", XBuffer.ReadString(buffer, ref offset));
            Assert.Empty(XBuffer.ReadBytes(buffer, ref offset));
            Assert.Equal(6, offset);
        }

        [Theory]
        [InlineData(2)]  // room for the count only
        [InlineData(4)]  // room for part of the bytes
        public void String_that_does_not_fit_writes_nothing_and_still_advances(int room)
        {
            var buffer = new byte[room];
            var offset = 0;
            XBuffer.WriteString("abcd", buffer, ref offset);
            // The offset moves by 2 + 4 in both cases. With room for two bytes the count alone
            // would fit, but it is not written either, so no half-written string is left behind.
            Assert.Equal(6, offset);
            Assert.All(buffer, b => Assert.Equal(0, b));
        }

        [Theory]
        [InlineData("敏感abc")]
        [InlineData("a\ud800b")] // a lone surrogate is written as the replacement character
        [InlineData("")]
        public void String_is_stored_alike_in_a_roomy_buffer_and_in_one_of_its_exact_size(string value)
        {
            var exact = new byte[2 + System.Text.Encoding.UTF8.GetByteCount(value)];
            var exactOffset = 0;
            XBuffer.WriteString(value, exact, ref exactOffset);

            // The 64 spare bytes check that the room left after a string has no influence on its
            // bytes or on the offset.
            var roomy = new byte[exact.Length + 64];
            var roomyOffset = 0;
            XBuffer.WriteString(value, roomy, ref roomyOffset);

            Assert.Equal(exact.Length, exactOffset);
            Assert.Equal(exactOffset, roomyOffset);
            Assert.Equal(exact, roomy[..exact.Length]);
        }

        [Fact]
        public void Writers_never_write_at_a_negative_offset()
        {
            var buffer = new byte[8];
            // Four bytes from -2 would cover indexes 0 and 1, which do exist. They must stay zero
            // all the same, while the offset still moves to 2. Writing -1, which is 0xFF in every
            // byte, makes a stray write visible.
            var offset = -2;
            XBuffer.WriteInt(-1, buffer, ref offset);
            Assert.Equal(2, offset);
            Assert.All(buffer, b => Assert.Equal(0, b));
        }

        [Fact]
        public void String_longer_than_the_16_bit_count_holds_is_refused()
        {
            var offset = 0;
            // The longest string allowed: 32767 one-byte characters, plus 2 for the count.
            XBuffer.WriteString(new string('a', short.MaxValue), new byte[40000], ref offset);
            Assert.Equal(2 + short.MaxValue, offset);

            offset = 0;
            Assert.Throws<ArgumentException>(() => XBuffer.WriteString(new string('a', short.MaxValue + 1), [], ref offset));
            // The limit is on bytes, not characters: 11000 characters of three bytes each make
            // 33000, above 32767. The empty array shows that the size pass refuses as well, and
            // the offset must not have moved.
            Assert.Throws<ArgumentException>(() => XBuffer.WriteString(new string('中', 11000), [], ref offset));
            Assert.Equal(0, offset);
        }

        [Fact]
        public void Reads_leave_the_buffer_unchanged()
        {
            // These are the big-endian bytes of 1.5f. Reading them twice from the start would give
            // a different second value if the reader reversed them in place.
            byte[] buffer = [0x3F, 0xC0, 0, 0];
            var first = 0;
            var second = 0;
            Assert.Equal(1.5f, XBuffer.ReadFloat(buffer, ref first));
            Assert.Equal(1.5f, XBuffer.ReadFloat(buffer, ref second));
            Assert.Equal(new byte[] { 0x3F, 0xC0, 0, 0 }, buffer);
        }

        /// <summary>
        /// 0xFF is 255 unsigned but -1 signed, and 0x02 shows that a bool is true for a byte other
        /// than 1 too.
        /// </summary>
        [Theory]
        [InlineData(0xFF, 255, -1, true)]
        [InlineData(0x02, 2, 2, true)]
        [InlineData(0x00, 0, 0, false)]
        public void Single_bytes_read_unsigned_signed_and_as_bool(byte raw, int asByte, int asSByte, bool asBool)
        {
            byte[] buffer = [raw];
            int a = 0, b = 0, c = 0;
            Assert.Equal(asByte, XBuffer.ReadByte(buffer, ref a));
            Assert.Equal(asSByte, XBuffer.ReadSByte(buffer, ref b));
            Assert.Equal(asBool, XBuffer.ReadBool(buffer, ref c));
        }

        /// <summary>
        /// Names the read that a row of ShortReads is about; Read turns the name into the call.
        /// </summary>
        public enum Reader { Int, Long, Bytes, String }

        /// <summary>
        /// Each row gives the read, the bytes and the offset to start from.
        /// </summary>
        public static TheoryData<Reader, byte[], int> ShortReads => new()
        {
            { Reader.Int, [0, 0, 1], 0 },                           // past the end
            { Reader.Long, [0, 0, 0, 0, 0, 0, 0], 0 },
            { Reader.Int, [0, 0, 0, 0], -1 },                       // negative offset
            { Reader.Int, [0, 0, 0, 0], 9 },                        // offset beyond the array
            { Reader.Bytes, [0, 0, 0, 9, 1, 2], 0 },                // longer than the bytes left
            { Reader.Bytes, [0x7F, 0xFF, 0xFF, 0xFF], 0 },          // hostile length, nothing behind it
            { Reader.Bytes, [0xFF, 0xFF, 0xFF, 0xFE, 1, 2], 0 },    // negative length
            { Reader.String, [0, 5, (byte)'a'], 0 },                // longer than the bytes left
            { Reader.String, [0x80, 0x00, 1, 2], 0 },               // negative count
        };

        [Theory]
        [MemberData(nameof(ShortReads))]
        public void Reads_past_the_end_throw_and_keep_the_offset(Reader reader, byte[] buffer, int start)
        {
            var offset = start;
            Assert.Throws<XBufferOutOfIndexException>(() => Read(reader, buffer, ref offset));
            // A length prefix that could itself be read must not count as consumed: in the row
            // with length 9 and two bytes behind it, the offset is still 0 after the throw.
            Assert.Equal(start, offset);
        }

        /// <summary>
        /// Returns object so that reads of different types fit one signature. String is the
        /// fallback arm, so a new Reader member needs its own arm or it would run ReadString.
        /// </summary>
        private static object Read(Reader reader, byte[] buffer, ref int offset) => reader switch
        {
            Reader.Int => XBuffer.ReadInt(buffer, ref offset),
            Reader.Long => XBuffer.ReadLong(buffer, ref offset),
            Reader.Bytes => XBuffer.ReadBytes(buffer, ref offset),
            _ => XBuffer.ReadString(buffer, ref offset),
        };

        [Fact]
        public void Sizes_are_those_of_the_layout()
        {
            // The two arrays are matched by position, so a size added to one must go to the same
            // place in the other.
            Assert.Equal(
                new[] { 4, 2, 8, 4, 8, 1, 1, 1 },
                new[] { XBuffer.intSize, XBuffer.shortSize, XBuffer.longSize, XBuffer.floatSize, XBuffer.doubleSize, XBuffer.byteSize, XBuffer.sbyteSize, XBuffer.boolSize });
        }
    }
}
