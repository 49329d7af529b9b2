using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Orvane;

namespace Bench
{
    /// <summary>
    /// XBuffer's checked reads and writes of a run of records, against the same bytes handled with
    /// BinaryPrimitives directly: the ratio is the price of the bounds checks and the ref-offset calling style.
    /// </summary>
    [MemoryDiagnoser]
    [CategoriesColumn]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    public class XBufferBenchmarks
    {
        private const int Records = 1024;
        private const string Name = "ui/bundle.9";

        private byte[] buffer = [];

        [GlobalSetup]
        public void Setup()
        {
            buffer = new byte[WriteWithXBuffer([])];
            WriteWithXBuffer(buffer);
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("Write")]
        public int WriteBinaryPrimitives()
        {
            var span = buffer.AsSpan();
            var offset = 0;
            for (var i = 0; i < Records; i++)
            {
                BinaryPrimitives.WriteInt32BigEndian(span[offset..], i);
                offset += 4;
                BinaryPrimitives.WriteInt64BigEndian(span[offset..], i * 3L);
                offset += 8;
                BinaryPrimitives.WriteSingleBigEndian(span[offset..], i * 0.5f);
                offset += 4;
                BinaryPrimitives.WriteDoubleBigEndian(span[offset..], i * 0.25);
                offset += 8;
                span[offset++] = (byte)(i & 1);
                var count = Encoding.UTF8.GetBytes(Name, span[(offset + 2)..]);
                BinaryPrimitives.WriteInt16BigEndian(span[offset..], (short)count);
                offset += 2 + count;
            }

            return offset;
        }

        [Benchmark]
        [BenchmarkCategory("Write")]
        public int WriteXBuffer() => WriteWithXBuffer(buffer);

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("Read")]
        public double ReadBinaryPrimitives()
        {
            ReadOnlySpan<byte> span = buffer;
            var offset = 0;
            double sum = 0;
            for (var i = 0; i < Records; i++)
            {
                sum += BinaryPrimitives.ReadInt32BigEndian(span[offset..]);
                offset += 4;
                sum += BinaryPrimitives.ReadInt64BigEndian(span[offset..]);
                offset += 8;
                sum += BinaryPrimitives.ReadSingleBigEndian(span[offset..]);
                offset += 4;
                sum += BinaryPrimitives.ReadDoubleBigEndian(span[offset..]);
                offset += 8;
                sum += span[offset++];
                var count = BinaryPrimitives.ReadInt16BigEndian(span[offset..]);
                sum += Encoding.UTF8.GetString(span.Slice(offset + 2, count)).Length;
                offset += 2 + count;
            }

            return sum;
        }

        [Benchmark]
        [BenchmarkCategory("Read")]
        public double ReadXBuffer()
        {
            var offset = 0;
            double sum = 0;
            for (var i = 0; i < Records; i++)
            {
                sum += XBuffer.ReadInt(buffer, ref offset);
                sum += XBuffer.ReadLong(buffer, ref offset);
                sum += XBuffer.ReadFloat(buffer, ref offset);
                sum += XBuffer.ReadDouble(buffer, ref offset);
                sum += XBuffer.ReadBool(buffer, ref offset) ? 1 : 0;
                sum += XBuffer.ReadString(buffer, ref offset).Length;
            }

            return sum;
        }

        // The offset is a local of the loop, as in the baseline and in a caller that writes a message: handed down
        // by reference from the benchmark method, every write would go through memory for a reason of the harness.
        // Into an empty array nothing is written and the offset counts the size.
        private static int WriteWithXBuffer(byte[] target)
        {
            var offset = 0;
            for (var i = 0; i < Records; i++)
            {
                XBuffer.WriteInt(i, target, ref offset);
                XBuffer.WriteLong(i * 3L, target, ref offset);
                XBuffer.WriteFloat(i * 0.5f, target, ref offset);
                XBuffer.WriteDouble(i * 0.25, target, ref offset);
                XBuffer.WriteBool((i & 1) != 0, target, ref offset);
                XBuffer.WriteString(Name, target, ref offset);
            }

            return offset;
        }
    }
}
