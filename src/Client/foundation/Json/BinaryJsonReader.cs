/*
 * Decodes the tagged byte form by recursive descent over a span held in memory. ReadNode takes one
 * tag byte and picks the branch, and arrays and objects call back into it for their children with
 * the depth raised by one. Position is the only changing state, and Take is the only method that
 * advances it, so bytes are consumed strictly in order. After ReadNode returns, Position tells the
 * caller where the node ended; bytes after it are neither read nor rejected.
 */
using System.Buffers.Binary;
using System.Text;
using Engine.Json;

namespace Orvane
{
    /// <summary>
    /// Reads one node of the binary JSON form from bytes. Every count and length is checked against the bytes left
    /// before anything is allocated for it, and nesting is held to <see cref="JNode.MaxDepth"/>, so corrupt or
    /// hostile bytes give a <see cref="BinaryJsonFormatException"/>, never a huge allocation or a stack overflow.
    /// </summary>
    internal ref struct BinaryJsonReader
    {
        private const string ErrorPrefix = "Error deserializing JSON. ";

        // Longest 7-bit-group prefix of a 32-bit length.
        private const int MaxLengthPrefixBytes = 5;

        /// <summary>
        /// Throws on invalid bytes, where the default UTF-8 decoder would silently put in
        /// replacement characters and so alter keys or values.
        /// </summary>
        private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

        private readonly ReadOnlySpan<byte> data;
        private int position;

        public BinaryJsonReader(ReadOnlySpan<byte> data)
        {
            this.data = data;
            position = 0;
        }

        /// <summary>Bytes read so far.</summary>
        public readonly int Position => position;

        /// <summary>
        /// Shrinks with each Take, so a check made after reading a prefix counts only the bytes
        /// behind that prefix.
        /// </summary>
        private readonly int Left => data.Length - position;

        public JNode ReadNode() => ReadNode(0);

        /// <summary>
        /// The root has depth 0. Only containers check the depth, so a scalar may sit one level
        /// below the deepest container allowed.
        /// </summary>
        private JNode ReadNode(int depth)
        {
            var tag = Take(1)[0];
            switch ((BinaryJsonTag)tag)
            {
                case BinaryJsonTag.Array:
                    return ReadArray(depth);
                case BinaryJsonTag.Object:
                    return ReadObject(depth);
                case BinaryJsonTag.String:
                    return JNode.Of(ReadString());
                case BinaryJsonTag.Null:
                    return JNode.Null;
                case BinaryJsonTag.Boolean:
                    // Any non-zero byte reads as true.
                    return JNode.Of(Take(1)[0] != 0);
                case BinaryJsonTag.Int32:
                    // The 32-bit forms are widened, integer to long and single to double, so their
                    // nodes are built like those of the 64-bit forms.
                    return JNode.Of((long)BinaryPrimitives.ReadInt32LittleEndian(Take(sizeof(int))));
                case BinaryJsonTag.Int64:
                    return JNode.Of(BinaryPrimitives.ReadInt64LittleEndian(Take(sizeof(long))));
                case BinaryJsonTag.Single:
                    return JNode.Of((double)BinaryPrimitives.ReadSingleLittleEndian(Take(sizeof(float))));
                case BinaryJsonTag.Double:
                    return JNode.Of(BinaryPrimitives.ReadDoubleLittleEndian(Take(sizeof(double))));
                default:
                    throw new BinaryJsonFormatException(ErrorPrefix + "Unknown tag: " + tag);
            }
        }

        private JNode ReadArray(int depth)
        {
            EnterContainer(depth);

            // Every element takes at least its tag byte.
            var count = ReadCount(bytesPerItem: 1, "array element");
            var array = JNode.NewArray();
            for (var i = 0; i < count; i++)
            {
                array.Add(ReadNode(depth + 1));
            }

            return array;
        }

        private JNode ReadObject(int depth)
        {
            EnterContainer(depth);

            // Every member takes at least a key length byte and a tag byte.
            var count = ReadCount(bytesPerItem: 2, "object member");
            var obj = JNode.NewObject();
            for (var i = 0; i < count; i++)
            {
                // A key carries no tag of its own: its length prefix and bytes come first, then
                // the tagged value.
                var key = ReadString();
                obj[key] = ReadNode(depth + 1);
            }

            return obj;
        }

        private int ReadCount(int bytesPerItem, string what)
        {
            var count = BinaryPrimitives.ReadInt32LittleEndian(Take(sizeof(int)));
            // Dividing the bytes left avoids the overflow that multiplying the count could cause:
            // with 11 bytes left and 2 per member, at most 5 members pass. A negative count needs
            // its own test, since it would otherwise read as an empty container.
            if (count < 0 || count > Left / bytesPerItem)
            {
                throw new BinaryJsonFormatException(
                    $"{ErrorPrefix}A count of {count} {what}s does not fit the {Left} bytes left at {position}.");
            }

            return count;
        }

        private string ReadString()
        {
            var length = ReadLengthPrefix();
            if (length > Left)
            {
                throw new BinaryJsonFormatException(
                    $"{ErrorPrefix}A string of {length} bytes does not fit the {Left} bytes left at {position}.");
            }

            // Kept before Take moves the position, so the error names the string's first byte.
            var start = position;
            var bytes = Take((int)length);
            try
            {
                return StrictUtf8.GetString(bytes);
            }
            catch (DecoderFallbackException e)
            {
                throw new BinaryJsonFormatException($"{ErrorPrefix}The string at {start} is not UTF-8.", e);
            }
        }

        /// <summary>
        /// Reads groups of 7 bits, lowest first, the high bit meaning that more follow: 0xAC 0x02
        /// gives 44 + (2 &lt;&lt; 7) = 300. Five groups can hold 35 bits, hence the long.
        /// </summary>
        private long ReadLengthPrefix()
        {
            long length = 0;
            for (var i = 0; i < MaxLengthPrefixBytes; i++)
            {
                var part = Take(1)[0];
                length |= (long)(part & 0x7F) << (7 * i);
                if ((part & 0x80) == 0)
                {
                    if (length > int.MaxValue)
                    {
                        // Leaves the loop for the same exception that a fifth byte with its high
                        // bit set reaches.
                        break;
                    }

                    return length;
                }
            }

            throw new BinaryJsonFormatException($"{ErrorPrefix}A string length before {position} is not a 32-bit length.");
        }

        private static void EnterContainer(int depth)
        {
            if (depth >= JNode.MaxDepth)
            {
                throw new BinaryJsonFormatException($"{ErrorPrefix}Nested deeper than {JNode.MaxDepth} levels.");
            }
        }

        private ReadOnlySpan<byte> Take(int count)
        {
            // Checked before the position moves, so a failed read consumes nothing.
            if (count > Left)
            {
                throw new BinaryJsonFormatException(
                    $"{ErrorPrefix}The data ends at {data.Length} bytes, inside a value of {count} bytes at {position}.");
            }

            var taken = data.Slice(position, count);
            position += count;
            return taken;
        }
    }
}
