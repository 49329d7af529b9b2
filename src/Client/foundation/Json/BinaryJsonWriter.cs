using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using Engine.Json;

namespace Orvane
{
    /// <summary>
    /// Writes a node tree in the binary JSON form: a tag byte per node, little-endian numbers, 7-bit-group string
    /// lengths. The bytes go into one array rented from the shared pool and grown by renting a larger one, so a save
    /// allocates nothing but the tree walk's own enumerators; dispose the writer to give the array back.
    /// </summary>
    internal sealed class BinaryJsonWriter : IDisposable
    {
        private const int FirstCapacity = 4096;

        // A UTF-8 encoding of n UTF-16 characters takes at most 3n bytes.
        private const int MaxUtf8BytesPerChar = 3;

        // Strings this short have a one-byte length prefix whatever their characters (3 × 42 < 128).
        private const int MaxOneByteLengthChars = 127 / MaxUtf8BytesPerChar;

        private byte[] buffer = ArrayPool<byte>.Shared.Rent(FirstCapacity);
        private int length;

        private BinaryJsonWriter()
        {
        }

        /// <summary>The bytes written so far; valid until the writer is disposed.</summary>
        public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

        /// <summary>Encodes the tree; a tree nested too deep (or holding itself) throws and returns the array.</summary>
        public static BinaryJsonWriter Encode(JNode node)
        {
            var writer = new BinaryJsonWriter();
            try
            {
                writer.WriteNode(node, 0);
                return writer;
            }
            catch
            {
                writer.Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            var rented = buffer;
            buffer = [];
            length = 0;
            if (rented.Length > 0)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }

        private void WriteNode(JNode node, int depth)
        {
            switch (node.Kind)
            {
                case JNodeKind.Array:
                    EnterContainer(depth);
                    WriteTag(BinaryJsonTag.Array);
                    WriteInt32(node.Count);
                    foreach (var element in node.Elements)
                    {
                        WriteNode(element, depth + 1);
                    }

                    break;
                case JNodeKind.Object:
                    EnterContainer(depth);
                    WriteTag(BinaryJsonTag.Object);
                    WriteInt32(node.Count);
                    foreach (var (key, value) in node.Members)
                    {
                        WriteString(key);
                        WriteNode(value, depth + 1);
                    }

                    break;
                case JNodeKind.String:
                    WriteTag(BinaryJsonTag.String);
                    WriteString(node.AsString);
                    break;
                case JNodeKind.Bool:
                    WriteTag(BinaryJsonTag.Boolean);
                    Reserve(1)[0] = node.AsBool ? (byte)1 : (byte)0;
                    length++;
                    break;
                case JNodeKind.Number when node.IsInteger:
                    WriteTag(BinaryJsonTag.Int64);
                    BinaryPrimitives.WriteInt64LittleEndian(Reserve(sizeof(long)), node.AsLong);
                    length += sizeof(long);
                    break;
                case JNodeKind.Number:
                    WriteTag(BinaryJsonTag.Double);
                    BinaryPrimitives.WriteDoubleLittleEndian(Reserve(sizeof(double)), node.AsDouble);
                    length += sizeof(double);
                    break;
                default:
                    WriteTag(BinaryJsonTag.Null);
                    break;
            }
        }

        private static void EnterContainer(int depth)
        {
            // The reader refuses deeper files, so none is written; this also stops a tree that holds itself.
            if (depth >= JNode.MaxDepth)
            {
                throw new InvalidOperationException(
                    $"The JSON tree is nested deeper than {JNode.MaxDepth} levels, or holds itself.");
            }
        }

        private void WriteTag(BinaryJsonTag tag)
        {
            Reserve(1)[0] = (byte)tag;
            length++;
        }

        private void WriteInt32(int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(Reserve(sizeof(int)), value);
            length += sizeof(int);
        }

        private void WriteString(string value)
        {
            // Keys and most values are short: their prefix is one byte whatever they hold, so they are encoded
            // straight after it in one pass instead of being counted first.
            if (value.Length <= MaxOneByteLengthChars)
            {
                var room = Reserve(1 + MaxUtf8BytesPerChar * value.Length);
                var written = Encoding.UTF8.GetBytes(value, room[1..]);
                room[0] = (byte)written;
                length += 1 + written;
                return;
            }

            var count = Encoding.UTF8.GetByteCount(value);
            var span = Reserve(5 + count);
            var prefix = 0;
            var rest = (uint)count;
            while (rest >= 0x80)
            {
                span[prefix++] = (byte)(rest | 0x80);
                rest >>= 7;
            }

            span[prefix++] = (byte)rest;
            Encoding.UTF8.GetBytes(value, span[prefix..]);
            length += prefix + count;
        }

        // Room for size more bytes at the end, which the caller then counts into length.
        private Span<byte> Reserve(int size)
        {
            if (buffer.Length - length < size)
            {
                Grow(size);
            }

            return buffer.AsSpan(length, size);
        }

        private void Grow(int size)
        {
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(checked(length + size), checked(buffer.Length * 2)));
            buffer.AsSpan(0, length).CopyTo(larger);
            ArrayPool<byte>.Shared.Return(buffer);
            buffer = larger;
        }
    }
}
