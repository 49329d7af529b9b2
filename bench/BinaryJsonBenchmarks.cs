/*
 * Compares two ways of saving and loading one JSON document, with the text library as the baseline
 * of each pair. Setup builds the document once and derives the text, the parsed text tree and the
 * binary bytes from it, so both sides work on the same content. The save benchmarks share one
 * output stream and empty it before writing.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Json;
using Orvane;

namespace Bench
{
    /// <summary>
    /// Saving and loading a bundle version list, the largest document the client writes for itself, in the binary
    /// JSON form against System.Text.Json writing and parsing the same document as text.
    /// </summary>
    [MemoryDiagnoser]
    [CategoriesColumn]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    public class BinaryJsonBenchmarks
    {
        private const int Bundles = 2000;

        private readonly MemoryStream output = new();
        private JNode document = JNode.Missing;
        private JsonNode textDocument = new JsonObject();
        private byte[] binary = [];
        private byte[] text = [];

        [GlobalSetup]
        public void Setup()
        {
            // Ends with 2001 top-level entries: 2000 bundle names with values 0 to 49, and one
            // nested object under "force".
            document = JNode.NewObject();
            for (var i = 0; i < Bundles; i++)
            {
                document[$"ui/bundle_{i}.9"] = i % 50;
            }

            var entry = JNode.NewObject();
            entry["md5"] = "0123456789ABCDEF0123456789ABCDEF";
            entry["ver"] = 12;
            document["force"] = entry;

            text = Encoding.UTF8.GetBytes(document.ToJson());
            textDocument = JsonNode.Parse(text)!;
            using var stream = new MemoryStream();
            BinaryJson.Serialize(document, stream);
            binary = stream.ToArray();
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("Save")]
        public long SaveSystemTextJson()
        {
            // Emptying the stream also moves its position back to 0 but keeps its buffer, so
            // repeated saves reuse the memory already grown.
            output.SetLength(0);
            // Disposing the writer flushes its buffered bytes into the stream, which must happen
            // before Length is read; the stream stays open.
            using (var writer = new Utf8JsonWriter(output))
            {
                textDocument.WriteTo(writer);
            }

            return output.Length;
        }

        [Benchmark]
        [BenchmarkCategory("Save")]
        public long SaveBinaryJson()
        {
            output.SetLength(0);
            BinaryJson.Serialize(document, output);
            return output.Length;
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("Load")]
        public int LoadSystemTextJson() => JsonNode.Parse(text)!.AsObject().Count;

        /// <summary>
        /// Each call needs a new stream starting at position 0; it wraps the array without copying,
        /// and its own small allocation counts towards this benchmark.
        /// </summary>
        [Benchmark]
        [BenchmarkCategory("Load")]
        public int LoadBinaryJson() => BinaryJson.Deserialize(new MemoryStream(binary, 0, binary.Length, writable: false, publiclyVisible: true)).Count;
    }
}
