/*
 * Tests the scrambled bundle layout from both sides: ScrambledBundleFile and ScrambledBundleWriter
 * produce it, and EncryptFileStream and BibEncryptFileStream read it back. A stored bundle is a
 * little-endian data length in four bytes, a key length in one byte, the key, and then the data
 * XORed with the repeating key. EncryptFileStream is used here on a file holding one bundle,
 * BibEncryptFileStream on a bundle at an offset inside a pack. The later tests load real engine
 * bundles through both, at once and in the background.
 */
using System.Buffers.Binary;
using ContentBuilder.Sources;
using Orvane;

namespace Client.Tests.Resources.Streams;

public sealed class BundleStreamExtensionTests : IDisposable
{
    private readonly SourcesWorld world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Because 7 is odd, the values repeat only after 256 bytes, so data read from a slightly wrong
    /// position does not match.
    /// </summary>
    private static byte[] Plain(int length) => Enumerable.Range(0, length).Select(static i => (byte)(i * 7 + 3)).ToArray();

    /// <summary>
    /// A null key leaves the choice of key to ScrambledBundleWriter.Encode; tests that depend on
    /// the key or its length pass their own.
    /// </summary>
    private string WriteScrambled(string name, byte[] plain, byte[]? key = null)
    {
        var path = world.PackagePath(name);
        File.WriteAllBytes(path, ScrambledBundleWriter.Encode(plain, key));
        return path;
    }

    [Fact]
    public void Client_writer_follows_the_layout()
    {
        var plain = Plain(300);
        var path = world.PackagePath("stored.9");
        ScrambledBundleFile.Write(path, plain);
        var file = File.ReadAllBytes(path);

        Assert.Equal(300, BinaryPrimitives.ReadInt32LittleEndian(file));
        int keyLength = file[4];
        Assert.InRange(keyLength, 10, 19);
        var key = file.AsSpan(5, keyLength).ToArray();
        // A key byte of 0 would leave the data bytes under it unchanged, since XOR with 0 does
        // nothing.
        Assert.All(key, static b => Assert.InRange(b, (byte)1, (byte)254));
        Assert.Equal(5 + keyLength + 300, file.Length);
        // The key index restarts at the first data byte, not at the start of the file. With a
        // 10-byte key, data byte 17 sits at file offset 5 + 10 + 17 = 32 and uses key byte 7.
        Assert.Equal((byte)(plain[17] ^ key[17 % keyLength]), file[5 + keyLength + 17]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(65_520)]  // the header and the data just fill one piece of the writer
    [InlineData(200_003)] // several pieces, the last one short
    public void Client_writer_reads_back_whole_and_leaves_the_callers_bytes_plain(int length)
    {
        var plain = Plain(length);
        var path = world.PackagePath("stored.9");
        ScrambledBundleFile.Write(path, plain, flushToDisk: false);

        using var stream = new EncryptFileStream(path, 0);
        var read = new byte[length];
        stream.ReadExactly(read);
        Assert.Equal(plain, read);
        // The pattern is computed afresh because a writer that scrambled the caller's array in
        // place would have changed plain itself.
        Assert.Equal(Plain(length), plain);
        // The wildcard would also match a temporary file named after the target, so this shows
        // that none stays behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, "stored.9*"));
    }

    [Theory]
    [InlineData(1, 7)]
    [InlineData(13, 1000)]
    [InlineData(4096, 3)]
    public void Encrypt_stream_yields_the_plain_bytes_whatever_the_read_sizes_and_seek_order(int readSize, int seed)
    {
        var plain = Plain(5000);
        var path = WriteScrambled("a.9", plain);
        using var stream = new EncryptFileStream(path, 0);

        var whole = new byte[plain.Length];
        var random = new Random(seed);
        // The division rounds up so that the tail is covered. For a read size of 13 there are 385
        // starts, the last at 4992 with 8 bytes left. The seed fixes the shuffled order, so a
        // failure can be repeated.
        var starts = Enumerable.Range(0, (plain.Length + readSize - 1) / readSize).Select(i => i * readSize).OrderBy(_ => random.Next()).ToList();
        foreach (var start in starts)
        {
            stream.Seek(start, SeekOrigin.Begin);
            var count = Math.Min(readSize, plain.Length - start);
            Assert.Equal(count, stream.Read(whole, start, count));
        }

        Assert.Equal(plain, whole);
    }

    [Fact]
    public void Single_byte_reads_unscramble_each_byte_without_allocating()
    {
        var plain = Plain(40);
        var path = WriteScrambled("a.9", plain);
        using var stream = new EncryptFileStream(path, 0);
        stream.Position = 3;
        // This first read happens before the measurement, so one-time allocations are not counted
        // against the loop below.
        Assert.Equal(plain[3], stream.ReadByte());

        var read = new int[plain.Length - 3];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < read.Length; i++)
        {
            read[i] = stream.ReadByte();
        }

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // From position 4 there are 36 bytes left and the loop reads 37 times, so the last result
        // is the end marker -1.
        Assert.Equal(plain[4..].Select(static b => (int)b).Append(-1), read);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Reads_unscramble_by_logical_position_and_leave_the_buffer_before_the_offset_alone()
    {
        var plain = Plain(64);
        // Eleven different key bytes make a wrong key index visible. Reading 6 bytes from position
        // 5 must use key bytes 5 to 10, whatever the buffer offset of 4 is.
        var path = WriteScrambled("a.9", plain, key: Enumerable.Range(1, 11).Select(static i => (byte)i).ToArray());
        using var stream = new EncryptFileStream(path, 0);
        stream.Position = 5;
        var buffer = Enumerable.Repeat((byte)0xEE, 10).ToArray();

        Assert.Equal(6, stream.Read(buffer, 4, 6));

        Assert.Equal(new byte[] { 0xEE, 0xEE, 0xEE, 0xEE }, buffer[..4]);
        Assert.Equal(plain[5..11], buffer[4..]);
        Assert.Equal(11, stream.Position);
    }

    [Fact]
    public void Lengths_and_ends_of_the_two_streams()
    {
        var plain = Plain(100);
        var key = new byte[12];
        Array.Fill(key, (byte)9);
        var path = WriteScrambled("a.9", plain, key);

        using var own = new EncryptFileStream(path, 0);
        // EncryptFileStream reports the length of the whole file, 117 with header and key, whereas
        // BibEncryptFileStream reports only the 100 data bytes. Code that sizes a buffer from
        // Length must know which stream it has.
        Assert.Equal(100 + 12 + 5, own.Length);
        Assert.False(own.CanWrite);

        var bib = new BibEncryptFileStream(path, 0);
        Assert.Equal(100, bib.Length);
        Assert.Equal(0, bib.Position);
        Assert.Equal(100, bib.Seek(0, SeekOrigin.End));
        Assert.Equal(0, bib.Read(new byte[10], 0, 10));
    }

    [Fact]
    public void An_empty_bundle_reads_nothing()
    {
        var path = WriteScrambled("empty.9", Array.Empty<byte>(), Enumerable.Repeat((byte)5, 10).ToArray());
        // Four bytes of length, one of key length and ten of key make 15, with no data after them.
        Assert.Equal(15, new FileInfo(path).Length);

        using var stream = new EncryptFileStream(path, 0);
        Assert.Equal(0, stream.Read(new byte[8], 0, 8));
    }

    [Fact]
    public void Two_bib_streams_on_one_pack_read_alternately_their_own_bundles()
    {
        var first = Plain(700);
        // Inverting the pattern makes the two bundles differ at every shared position, so bytes
        // taken from the wrong one are noticed.
        var second = Plain(900).Select(static b => (byte)~b).ToArray();
        var a = ScrambledBundleWriter.Encode(first);
        var b = ScrambledBundleWriter.Encode(second);
        var path = world.PackagePath("pack");
        File.WriteAllBytes(path, new byte[33].Concat(a).Concat(b).ToArray());

        var streamA = new BibEncryptFileStream(path, 33);
        var streamB = new BibEncryptFileStream(path, 33 + a.Length);
        var gotA = new byte[first.Length];
        var gotB = new byte[second.Length];
        // The reads take turns in steps of 64, so each stream must keep its own place in the
        // shared file. The first bundle ends with 60 bytes at 640; the second goes on alone and
        // ends with 4 bytes at 896.
        for (var at = 0; at < 900; at += 64)
        {
            if (at < 700)
            {
                streamA.ReadExactly(gotA, at, Math.Min(64, 700 - at));
            }

            streamB.ReadExactly(gotB, at, Math.Min(64, 900 - at));
        }

        Assert.Equal(first, gotA);
        Assert.Equal(second, gotB);
    }

    [Fact]
    public void A_bib_read_stops_at_the_bundle_end_instead_of_running_into_the_next_one()
    {
        var path = world.PackagePath("pack");
        File.WriteAllBytes(path, ScrambledBundleWriter.Encode(Plain(50)).Concat(ScrambledBundleWriter.Encode(Plain(50))).ToArray());
        var stream = new BibEncryptFileStream(path, 0);
        stream.Position = 40;

        // 50 - 40 leaves 10 bytes, although the next bundle's header follows directly in the file.
        Assert.Equal(10, stream.Read(new byte[100], 0, 100));
    }

    [Theory]
    [InlineData(10, 0)] // empty key
    [InlineData(1000, 10)] // data longer than the file
    [InlineData(-1, 10)] // negative data length
    [InlineData(0, 200)] // key past the end
    public void Damaged_headers_fail_with_a_clear_error(int dataLength, int keyLength)
    {
        // At most 20 key bytes are really written. A declared key length of 200 therefore meets a
        // file of 5 + 20 + 10 = 35 bytes and points past its end.
        var header = new byte[5 + Math.Min(keyLength, 20) + 10];
        BinaryPrimitives.WriteInt32LittleEndian(header, dataLength);
        header[4] = (byte)keyLength;
        var path = world.PackagePath("bad.9");
        File.WriteAllBytes(path, header);

        // The header is checked in the constructor, so a damaged file fails before anything is
        // read from the stream.
        Assert.Throws<InvalidDataException>(() => new EncryptFileStream(path, 0));
        Assert.Throws<InvalidDataException>(() => new BibEncryptFileStream(path, 0));
    }

    [Fact]
    public void Bundles_load_through_both_streams_synchronously_and_in_the_background()
    {
        var bundle = SourcesWorld.TextBundle("ui/a", ("greeting", "hello"));
        var own = WriteScrambled("a.9", bundle);
        var pack = world.PackagePath("pack");
        // Ten bytes in front of the bundle make the offset matter: loading from 0 would take them
        // for the header.
        File.WriteAllBytes(pack, new byte[10].Concat(ScrambledBundleWriter.Encode(bundle)).ToArray());

        Assert.Equal("hello", SourcesWorld.TextOf(BundleStreamExtension.LoadEncryptStream(own, 0), "greeting"));
        Assert.Equal("hello", SourcesWorld.TextOf(BundleStreamExtension.LoadBibEncryptStream(pack, 10), "greeting"));

        var background = BundleStreamExtension.LoadEncryptStreamAsync(own, 0);
        var backgroundBib = BundleStreamExtension.LoadBibEncryptStreamAsync(pack, 10);
        // Background loads complete only as the world steps frames; the limit of 10 turns a stuck
        // load into a failure.
        world.Client.World.StepUntil(() => background.IsDone && backgroundBib.IsDone, maxFrames: 10);
        Assert.Equal("hello", SourcesWorld.TextOf(background.Bundle, "greeting"));
        Assert.Equal("hello", SourcesWorld.TextOf(backgroundBib.Bundle, "greeting"));

        // The file of its own is closed once loaded, so it can be replaced.
        File.Delete(own);
    }

    /// <summary>
    /// The exception reaches the caller unwrapped: ThrowsAny would accept a derived type, but
    /// Throws demands exactly FileNotFoundException.
    /// </summary>
    [Fact]
    public void A_missing_file_fails_with_the_platforms_error() =>
        Assert.Throws<FileNotFoundException>(() => BundleStreamExtension.LoadEncryptStream(world.PackagePath("none.9"), 0));
}
