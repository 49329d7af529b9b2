using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using ContentBuilder.Sources;
using Orvane;

namespace Bench
{
    /// <summary>
    /// Reading a 4 MiB bundle through the unscrambling streams against a plain file stream over the same bytes
    /// stored plain: the whole file in 64 KiB reads (category `Sequential`), and 512 reads of 4 KiB at random
    /// positions (category `RandomSeek`). The sequential reads also have the physical limit of any unscrambling
    /// stream beside them: the plain reads, each followed by the simplest vector XOR pass over what it read; and,
    /// to tell what the layout itself costs, the same reads and pass over the plain bytes stored behind a header
    /// as long as the scrambled file's.
    /// </summary>
    [MemoryDiagnoser]
    [CategoriesColumn]
    [GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
    public class ScrambledStreamBenchmarks
    {
        private const int Size = 4 << 20;
        private const int SequentialPiece = 64 << 10;
        private const int RandomPiece = 4 << 10;
        private const int RandomReads = 512;
        private const int PageSize = 4096;

        // A key of 13 bytes, the middle of the writer's 10 to 19: every run has the same header length (18 bytes)
        // and key stream, where a fresh key moved both from run to run.
        private static readonly byte[] Key = [23, 201, 7, 150, 88, 61, 240, 19, 132, 77, 5, 199, 46];
        private static readonly int DataOffset = ScrambleKey.FixedHeaderSize + Key.Length;

        // Every case reads into the same buffer at the start of a page (see BufferAt). Where an array happens to
        // start, a 64 KiB read from the file cache costs 3.3 us, or 25 us when the buffer's place within a page
        // is 1 to 31 bytes past the file offset's (the kernel's copy then stalls on each load behind its own
        // stores), and the XOR passes' stores straddle cache lines or not: a figure that depended on where one
        // process's allocation landed.
        private readonly byte[] pages = GC.AllocateArray<byte>(SequentialPiece + PageSize, pinned: true);
        private int bufferAt;
        private string folder = string.Empty;
        private string plainPath = string.Empty;
        private string scrambledPath = string.Empty;
        private string behindHeaderPath = string.Empty;
        private long[] positions = [];

        [GlobalSetup]
        public void Setup()
        {
            folder = Directory.CreateTempSubdirectory("bench-scrambled-").FullName;
            var bytes = new byte[Size];
            new Random(7).NextBytes(bytes);
            plainPath = Path.Combine(folder, "plain.9");
            scrambledPath = Path.Combine(folder, "scrambled.9");
            File.WriteAllBytes(plainPath, bytes);
            File.WriteAllBytes(scrambledPath, ScrambledBundleWriter.Encode(bytes, Key));
            behindHeaderPath = Path.Combine(folder, "behind-header.9");
            File.WriteAllBytes(behindHeaderPath, new byte[DataOffset].Concat(bytes).ToArray());
            var random = new Random(11);
            positions = Enumerable.Range(0, RandomReads).Select(_ => (long)random.Next(Size - RandomPiece)).ToArray();
            bufferAt = BufferAt(pages);
        }

        // The distance from the array's first byte to the next page boundary; the array is pinned, so it stays.
        private static unsafe int BufferAt(byte[] array)
        {
            fixed (byte* first = array)
            {
                return (int)((PageSize - (nuint)first % PageSize) % PageSize);
            }
        }

        [GlobalCleanup]
        public void Cleanup()
        {
            Directory.Delete(folder, recursive: true);
        }

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("Sequential")]
        public long SequentialPlainFile()
        {
            using var stream = new FileStream(plainPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            return ReadAll(stream);
        }

        [Benchmark]
        [BenchmarkCategory("Sequential")]
        public long SequentialPlainFileThenXor() => ReadThenXor(plainPath, 0);

        // Not a goal: the limit case where the scrambled file has its data, to tell the layout's share of the gap.
        [Benchmark]
        [BenchmarkCategory("Sequential")]
        public long SequentialPlainBehindHeaderThenXor() => ReadThenXor(behindHeaderPath, DataOffset);

        private long ReadThenXor(string path, long start)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            stream.Position = start;
            long total = 0;
            int read;
            while ((read = stream.Read(pages, bufferAt, SequentialPiece)) > 0)
            {
                XorInPlace(pages.AsSpan(bufferAt, read));
                total += read;
            }

            return total;
        }

        [Benchmark]
        [BenchmarkCategory("Sequential")]
        public long SequentialEncryptStream()
        {
            using var stream = new EncryptFileStream(scrambledPath, 0);
            return ReadAll(stream);
        }

        [Benchmark]
        [BenchmarkCategory("Sequential")]
        public long SequentialBibStream() => ReadAll(new BibEncryptFileStream(scrambledPath, 0));

        [Benchmark(Baseline = true)]
        [BenchmarkCategory("RandomSeek")]
        public long RandomPlainFile()
        {
            using var stream = new FileStream(plainPath, FileMode.Open, FileAccess.Read, FileShare.Read);
            return ReadAtPositions(stream);
        }

        [Benchmark]
        [BenchmarkCategory("RandomSeek")]
        public long RandomEncryptStream()
        {
            using var stream = new EncryptFileStream(scrambledPath, 0);
            return ReadAtPositions(stream);
        }

        [Benchmark]
        [BenchmarkCategory("RandomSeek")]
        public long RandomBibStream() => ReadAtPositions(new BibEncryptFileStream(scrambledPath, 0));

        private long ReadAll(Stream stream)
        {
            long total = 0;
            int read;
            while ((read = stream.Read(pages, bufferAt, SequentialPiece)) > 0)
            {
                total += read;
            }

            return total;
        }

        // One constant for every byte: no key stream to walk, the least work a pass can do.
        private static void XorInPlace(Span<byte> data)
        {
            var vectors = MemoryMarshal.Cast<byte, Vector<byte>>(data);
            var constant = new Vector<byte>(0x5A);
            for (var i = 0; i < vectors.Length; i++)
            {
                vectors[i] ^= constant;
            }

            for (var i = vectors.Length * Vector<byte>.Count; i < data.Length; i++)
            {
                data[i] ^= 0x5A;
            }
        }

        private long ReadAtPositions(Stream stream)
        {
            long total = 0;
            foreach (var position in positions)
            {
                stream.Seek(position, SeekOrigin.Begin);
                total += stream.Read(pages, bufferAt, RandomPiece);
            }

            return total;
        }
    }
}
