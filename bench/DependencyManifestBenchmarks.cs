using System.Buffers.Binary;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orvane;

namespace Bench
{
    /// <summary>
    /// Reading a dependency manifest of 10,000 entries (three dependencies each) with the checked reader, which
    /// tests every count against the bytes left and every name for being a plain relative name, against an
    /// unchecked loop that decodes the same bytes with BinaryPrimitives.
    /// </summary>
    [MemoryDiagnoser]
    public class DependencyManifestBenchmarks
    {
        private const int Entries = 10_000;

        private byte[] manifest = [];

        [GlobalSetup]
        public void Setup()
        {
            var size = 0;
            Write(Array.Empty<byte>(), ref size);
            manifest = new byte[size];
            var offset = 0;
            Write(manifest, ref offset);
        }

        [Benchmark(Baseline = true)]
        public int UncheckedLoop()
        {
            var span = manifest.AsSpan();
            var count = BinaryPrimitives.ReadInt32BigEndian(span);
            var offset = 4;
            var table = new Dictionary<string, string[]>(count, StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                var name = ReadString(span, ref offset);
                var deps = new string[BinaryPrimitives.ReadInt16BigEndian(span[offset..])];
                offset += 2;
                for (var d = 0; d < deps.Length; d++)
                {
                    deps[d] = ReadString(span, ref offset);
                }

                table[name] = deps;
            }

            return table.Count;
        }

        [Benchmark]
        public int CheckedReader()
        {
            var table = new Dictionary<string, string[]>(Entries, StringComparer.Ordinal);
            foreach (var (name, deps) in DependencyManifestReader.Read(manifest, "bench"))
            {
                table[name] = deps;
            }

            return table.Count;
        }

        private static string ReadString(ReadOnlySpan<byte> span, ref int offset)
        {
            int length = BinaryPrimitives.ReadInt16BigEndian(span[offset..]);
            var text = Encoding.UTF8.GetString(span.Slice(offset + 2, length));
            offset += 2 + length;
            return text;
        }

        // The writers measure on a too-small buffer and write on one of the measured size.
        private static void Write(byte[] buffer, ref int offset)
        {
            XBuffer.WriteInt(Entries, buffer, ref offset);
            for (var i = 0; i < Entries; i++)
            {
                XBuffer.WriteString($"ui/panel_{i}", buffer, ref offset);
                XBuffer.WriteShort(3, buffer, ref offset);
                XBuffer.WriteString("ui/common", buffer, ref offset);
                XBuffer.WriteString($"ui/atlas_{i % 40}", buffer, ref offset);
                XBuffer.WriteString($"fonts/font_{i % 3}", buffer, ref offset);
            }
        }
    }
}
