using System.Buffers;
using System.Buffers.Binary;
using System.Text;
using Engine.Json;

namespace Orvane
{
    /// <summary>Writes a node tree in the binary JSON form: a tag byte per node, little-endian numbers, 7-bit-group string lengths.</summary>
    internal static class BinaryJsonWriter
    {
        public static void Write(JNode node, IBufferWriter<byte> output) => WriteNode(node, output, 0);

        private static void WriteNode(JNode node, IBufferWriter<byte> output, int depth)
        {
            switch (node.Kind)
            {
                case JNodeKind.Array:
                    EnterContainer(depth);
                    WriteTag(output, BinaryJsonTag.Array);
                    WriteInt32(output, node.Count);
                    foreach (var element in node.Elements)
                    {
                        WriteNode(element, output, depth + 1);
                    }

                    break;
                case JNodeKind.Object:
                    EnterContainer(depth);
                    WriteTag(output, BinaryJsonTag.Object);
                    WriteInt32(output, node.Count);
                    foreach (var (key, value) in node.Members)
                    {
                        WriteString(output, key);
                        WriteNode(value, output, depth + 1);
                    }

                    break;
                case JNodeKind.String:
                    WriteTag(output, BinaryJsonTag.String);
                    WriteString(output, node.AsString);
                    break;
                case JNodeKind.Bool:
                    WriteTag(output, BinaryJsonTag.Boolean);
                    WriteByte(output, node.AsBool ? (byte)1 : (byte)0);
                    break;
                case JNodeKind.Number when node.IsInteger:
                    WriteTag(output, BinaryJsonTag.Int64);
                    BinaryPrimitives.WriteInt64LittleEndian(output.GetSpan(sizeof(long)), node.AsLong);
                    output.Advance(sizeof(long));
                    break;
                case JNodeKind.Number:
                    WriteTag(output, BinaryJsonTag.Double);
                    BinaryPrimitives.WriteDoubleLittleEndian(output.GetSpan(sizeof(double)), node.AsDouble);
                    output.Advance(sizeof(double));
                    break;
                default:
                    WriteTag(output, BinaryJsonTag.Null);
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

        private static void WriteTag(IBufferWriter<byte> output, BinaryJsonTag tag) => WriteByte(output, (byte)tag);

        private static void WriteByte(IBufferWriter<byte> output, byte value)
        {
            output.GetSpan(1)[0] = value;
            output.Advance(1);
        }

        private static void WriteInt32(IBufferWriter<byte> output, int value)
        {
            BinaryPrimitives.WriteInt32LittleEndian(output.GetSpan(sizeof(int)), value);
            output.Advance(sizeof(int));
        }

        private static void WriteString(IBufferWriter<byte> output, string value)
        {
            var length = Encoding.UTF8.GetByteCount(value);
            var span = output.GetSpan(5 + length);
            var prefix = 0;
            var rest = (uint)length;
            while (rest >= 0x80)
            {
                span[prefix++] = (byte)(rest | 0x80);
                rest >>= 7;
            }

            span[prefix++] = (byte)rest;
            Encoding.UTF8.GetBytes(value, span[prefix..]);
            output.Advance(prefix + length);
        }
    }
}
