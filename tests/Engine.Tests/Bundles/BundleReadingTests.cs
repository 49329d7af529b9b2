/*
 * Checks how bundles are read from memory, files and streams, and how damaged bytes are turned
 * down. A test builds bytes with BundleFixture or BundleWriter, may spoil them with Flip or the
 * WithUInt helpers, loads them and compares the assets and the recorded errors. A failed load
 * returns null and logs one line, so error counts equal the number of failed calls. Damage to the
 * header or table costs the whole bundle, damage to a payload only its asset. The nested streams
 * imitate sources that count, cannot seek or end early.
 */
using System.Buffers.Binary;
using Engine.Bundles;

namespace Engine.Tests.Bundles;

public sealed class BundleReadingTests : IDisposable
{
    private readonly BundleFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void Round_trip_keeps_names_kinds_and_order_of_assets_sharing_a_name()
    {
        var bundle = Bundle.LoadFromMemory(BundleFixture.IconBundle())!;

        Assert.Equal("icons", bundle.Name);
        // The order is that of the Add calls in IconBundle; rows that share both name and kind
        // stay separate.
        Assert.Equal(
            new[] { ("readme", AssetKind.Text), ("icons", AssetKind.Texture), ("icons", AssetKind.Sprite), ("icons", AssetKind.Sprite), ("icons", AssetKind.Text), ("readme", AssetKind.Text) },
            bundle.Assets.Select(a => (a.Name, a.Kind)));
        Assert.Equal("first", bundle.LoadAsset<TextAsset>("readme")!.Text);
        Assert.Equal(new[] { "first", "named like the picture", "second" }, bundle.LoadAllAssets<TextAsset>().Select(t => t.Text));
    }

    [Fact]
    public void Look_ups_by_name_by_name_and_type_all_and_all_of_a_type()
    {
        var bundle = Bundle.LoadFromMemory(BundleFixture.IconBundle())!;

        // By name alone the first row of that name wins, and the texture was added before the
        // sprites and the text.
        Assert.IsType<Texture>(bundle.LoadAsset("icons"));
#pragma warning disable CA2263 // the overload by type is the one under test
        Assert.IsType<Texture>(bundle.LoadAsset("icons", typeof(Texture)));
#pragma warning restore CA2263
        // Two sprites match; the first added has its region at X 0, the second at X 4.
        Assert.Equal(0f, bundle.LoadAsset<Sprite>("icons")!.Region.X);
        Assert.Equal("named like the picture", bundle.LoadAsset<TextAsset>("icons")!.Text);
        Assert.Equal(6, bundle.LoadAllAssets().Length);
        Assert.Equal(new[] { 0f, 4f }, bundle.LoadAllAssets<Sprite>().Select(s => s.Region.X));
        Assert.Null(bundle.LoadAsset("missing"));
        // The name exists, but not with this type, so the result is null and not some other asset.
        Assert.Null(bundle.LoadAsset<Shader>("icons"));
        // Both look-ups must give the same object, not a second decoded copy.
        Assert.Same(bundle.LoadAsset("icons"), bundle.LoadAsset<Texture>("icons"));
    }

    [Fact]
    public void Texture_decodes_on_the_cpu_and_both_sprites_share_it()
    {
        var bundle = Bundle.LoadFromMemory(BundleFixture.IconBundle())!;
        var texture = bundle.LoadAsset<Texture>("icons")!;
        var sprites = bundle.LoadAllAssets<Sprite>();

        Assert.Equal((8, 4), (texture.Width, texture.Height));
        // Png stores x in red and y in green, so pixel (5, 3) must read 5, 3, 7, 255. Row 3 is the
        // last of four, so a picture read upside down would give green 0.
        var pixel = texture.GetPixel(5, 3);
        Assert.Equal((5, 3, 7, 255), ((int)Math.Round(pixel.R * 255), (int)Math.Round(pixel.G * 255), (int)Math.Round(pixel.B * 255), (int)Math.Round(pixel.A * 255)));
        Assert.All(sprites, s => Assert.Same(texture, s.Texture));
        Assert.Equal((0f, 1f), (sprites[1].PivotX, sprites[1].PivotY));
        Assert.Same(bundle, texture.Bundle);
    }

    /// <summary>
    /// Each row has a label, a way to spoil good bytes and a piece of the expected error. The
    /// offsets follow the header: version at 4, total length at 8, checksum at 12, table length at
    /// 16. A flipped table length must be reported as such, so it is checked before the checksum
    /// that also covers it.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BadBytes => new()
    {
        { "empty", _ => Array.Empty<byte>(), "shorter than a bundle header" },
        { "foreign", b => "PK\u0003\u0004 not a bundle at all"u8.ToArray(), "wrong magic number" },
        { "truncated", b => b[..(b.Length - 5)], "truncated" },
        { "header only", b => b[..BundleFormat.HeaderSize], "truncated" },
        { "flipped table byte", b => Flip(b, 22), "checksum mismatch" },
        { "flipped table length", b => Flip(b, 16), "table of" },
        { "newer format", b => WithUInt16(b, 4, 99), "format version 99" },
        { "older format", b => WithUInt16(b, 4, 1), "format version 1 is not supported" },
        { "huge announced length", b => WithUInt32(b, 8, uint.MaxValue), "4294967295" },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Wrong_bytes_give_none_and_one_error_line_from_every_source(string label, Func<byte[], byte[]> spoil, string reason)
    {
        // The bundle is built anew for each case, because some spoilers change the array in place.
        var bytes = spoil(BundleFixture.TextBundle("b", "hello"));
        var path = fixture.WriteFile(label.Replace(' ', '_') + ".9", bytes);

        Assert.Null(Bundle.LoadFromMemory(bytes));
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.Null(Bundle.LoadFromStream(new MemoryStream(bytes)));
        // Takes the path where the length cannot be asked for and the bytes come in small pieces.
        Assert.Null(Bundle.LoadFromStream(new OneWayStream(bytes)));
        Assert.Null(Bundle.OpenFromFile(path));

        // One line for each of the five calls above.
        Assert.Equal(5, fixture.Errors.Count);
        Assert.All(fixture.Errors, e => Assert.Contains(reason, e));
        Assert.Empty(Bundle.AllLoaded);
    }

    [Fact]
    public void A_seekable_stream_that_ends_before_its_length_gives_none_and_says_so()
    {
        var bytes = BundleFixture.TextBundle("b", "hello");

        // The stream still announces its full length, so only the reads themselves can reveal the
        // three missing bytes.
        Assert.Null(Bundle.LoadFromStream(new CutShortStream(bytes, bytes.Length - 3)));
        Assert.Contains("truncated while reading", Assert.Single(fixture.Errors));
    }

    [Fact]
    public void Table_rows_pointing_outside_the_bundle_are_refused_even_with_a_matching_checksum()
    {
        var bytes = BundleFixture.TextBundle("b", "hello");
        // With a single text, the file ends with its 5 payload bytes, and the row before them ends
        // with a 4-byte length and a 4-byte checksum; hence 5 + 8 bytes back from the end.
        var lengthAt = bytes.Length - "hello".Length - 8; // the row ends with length, then checksum
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(lengthAt), 1000);
        var tableEnd = BundleFormat.HeaderSize + (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16));
        // The checksum at 12 covers everything from 16 to the end of the table. It is computed
        // again so that loading gets past it and reaches the check of the row's range.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(12), Crc32.Compute(bytes.AsSpan(16, tableEnd - 16)));

        Assert.Null(Bundle.LoadFromMemory(bytes));
        Assert.Contains("lies outside the bundle", Assert.Single(fixture.Errors));
    }

    [Fact]
    public void A_damaged_payload_fails_only_its_asset_with_one_error_line_from_every_source()
    {
        var writer = new BundleWriter("two");
        writer.AddText("first", "one");
        writer.AddText("second", "two");
        // The last byte belongs to the payload of "second", the text added last. The header's
        // checksum covers only the table, so the bundle itself still loads.
        var bytes = Flip(writer.ToBytes(), ^1);
        var path = fixture.WriteFile("two.9", bytes);

        var bundles = new[] { Bundle.LoadFromMemory(bytes)!, Bundle.LoadFromFile(path)!, Bundle.LoadFromStream(new OneWayStream(bytes))!, Bundle.OpenFromFile(path)! };

        Assert.All(bundles, b => Assert.Equal("one", b.LoadAsset<TextAsset>("first")!.Text));
        Assert.All(bundles, b => Assert.Null(b.LoadAsset<TextAsset>("second")));
        // Four bundles each fail on one asset; loading "first" adds no line.
        Assert.Equal(4, fixture.Errors.Count);
        Assert.All(fixture.Errors, e => Assert.Contains("asset second: checksum mismatch", e));
    }

    [Fact]
    public void An_opened_bundle_reads_its_table_then_only_the_assets_asked_for_and_checks_what_it_reads()
    {
        var writer = new BundleWriter("big");
        writer.AddText("small", "tiny");
        // Large enough that reading the whole file would far exceed the limits below.
        writer.AddBytes("large", new byte[100_000]);
        var bytes = writer.ToBytes();
        var path = fixture.WriteFile("big.9", bytes);
        long read = 0;
        // The factory opens a new counting stream whenever the bundle needs one, and all of them
        // add to the same total.
        var bundle = Bundle.OpenFromStreams(() => new CountingStream(File.OpenRead(path), n => read += n), path)!;

        Assert.InRange(read, BundleFormat.HeaderSize, 200);
        Assert.Equal("tiny", bundle.LoadAsset<TextAsset>("small")!.Text);
        // Only the few bytes of "tiny" may be added; the 100,000 of "large" stay unread.
        Assert.InRange(read, BundleFormat.HeaderSize, 210);
        Assert.Equal(bytes.Length, bundle.Length);

        // The file is read again for each asset: bytes changed under the bundle are caught, not used.
        File.WriteAllBytes(path, Flip(bytes, ^1));
        Assert.Null(bundle.LoadAsset<TextAsset>("large"));
        Assert.Contains("asset large: checksum mismatch", Assert.Single(fixture.Errors));
    }

    [Fact]
    public void Missing_file_and_offsets_outside_give_none()
    {
        var path = fixture.WriteFile("one.9", BundleFixture.TextBundle("b", "x"));

        Assert.Null(Bundle.LoadFromFile(Path.Combine(fixture.Test.Root, "absent.9")));
        // An offset past the end, a negative one and one beyond the array are reported like a
        // missing file: null and one line, no exception.
        Assert.Null(Bundle.LoadFromFile(path, offset: 1_000_000));
        Assert.Null(Bundle.LoadFromFile(path, offset: -1));
        Assert.Null(Bundle.LoadFromMemory(new byte[4], offset: 9));
        Assert.Equal(4, fixture.Errors.Count);
    }

    [Fact]
    public void Bundles_inside_a_larger_file_load_from_their_offsets()
    {
        var first = BundleFixture.TextBundle("first", "one");
        var second = BundleFixture.TextBundle("second", "two");
        // Filler of 7, 3 and 11 bytes surrounds the bundles, so the second starts at 7 +
        // first.Length + 3.
        var pack = new byte[7].Concat(first).Concat(new byte[3]).Concat(second).Concat(new byte[11]).ToArray();
        var path = fixture.WriteFile("pack.bin", pack);

        var fromFile = Bundle.LoadFromFile(path, 7 + first.Length + 3)!;
        var fromMemory = Bundle.LoadFromMemory(pack, 7)!;

        Assert.Equal(("second", "two"), (fromFile.Name, fromFile.LoadAsset<TextAsset>("text")!.Text));
        Assert.Equal(("first", "one"), (fromMemory.Name, fromMemory.LoadAsset<TextAsset>("text")!.Text));
        // Length is that of the bundle itself, not of the rest of the pack behind the offset.
        Assert.Equal(first.Length, fromMemory.Length);
        Assert.Contains("@", fromFile.Origin);
    }

    [Fact]
    public void A_stream_is_left_just_after_the_bundle_so_the_next_one_can_follow()
    {
        var first = BundleFixture.TextBundle("first", "one");
        var second = BundleFixture.TextBundle("second", "two");
        // A one-way stream cannot step back, so a reader that took even one byte too many would
        // spoil the second bundle.
        foreach (var stream in new Stream[] { new MemoryStream(first.Concat(second).ToArray()), new OneWayStream(first.Concat(second).ToArray()) })
        {
            var a = Bundle.LoadFromStream(stream)!;
            var b = Bundle.LoadFromStream(stream)!;
            Assert.Equal(("first", "second"), (a.Name, b.Name));
            Assert.Equal("two", b.LoadAsset<TextAsset>("text")!.Text);
        }
    }

    [Fact]
    public void Found_loaded_bundle_is_the_latest_live_one_of_that_name()
    {
        var older = Bundle.LoadFromMemory(BundleFixture.TextBundle("same", "old"))!;
        var newer = Bundle.LoadFromMemory(BundleFixture.TextBundle("same", "new"))!;

        Assert.Same(newer, Bundle.FindLoaded("same"));
        // Once the newer bundle is unloaded, the older one of the same name is found again.
        newer.Unload(unloadLoadedAssets: false);
        Assert.Same(older, Bundle.FindLoaded("same"));
        Assert.Null(Bundle.FindLoaded("other"));
    }

    [Fact]
    public void An_undecodable_picture_loads_as_none_with_an_error_and_the_rest_of_the_bundle_works()
    {
        var writer = new BundleWriter("broken");
        // The writer takes the bytes as they are and its checksums match them, so the failure
        // comes only when the picture is decoded.
        writer.AddTexture("picture", "not a png"u8.ToArray());
        writer.AddText("text", "fine");
        var bundle = Bundle.LoadFromMemory(writer.ToBytes())!;

        Assert.Null(bundle.LoadAsset<Texture>("picture"));
        Assert.Equal("fine", bundle.LoadAsset<TextAsset>("text")!.Text);
        Assert.Contains("asset picture", Assert.Single(fixture.Errors));
    }

    [Fact]
    public void A_picture_whose_header_asks_for_a_huge_size_is_refused_before_decoding()
    {
        var png = BundleFixture.Png(2, 2);
        // In a PNG the width is at byte 16 and the height at 20, both big-endian. The header
        // chunk's checksum at 29 covers 17 bytes from 12: 4 of chunk type and 13 of data. It is
        // renewed so that the size is the reason for refusal; decoded, it would take 9000 x 9000 x
        // 4 = 324,000,000 bytes.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 9_000);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 9_000);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), Crc32.Compute(png.AsSpan(12, 17)));
        var writer = new BundleWriter("huge");
        writer.AddTexture("picture", png);

        Assert.Null(Bundle.LoadFromMemory(writer.ToBytes())!.LoadAsset<Texture>("picture"));
        Assert.Contains("9000x9000", Assert.Single(fixture.Errors));
    }

    /// <summary>
    /// Changes the given array and returns the same one. XOR with a value other than zero always
    /// alters the byte, and a second flip at the same place restores it.
    /// </summary>
    private static byte[] Flip(byte[] bytes, Index at)
    {
        bytes[at] ^= 0x5A;
        return bytes;
    }

    /// <summary>
    /// Writes little-endian, as the bundle header is read, into the given array itself.
    /// </summary>
    private static byte[] WithUInt16(byte[] bytes, int at, ushort value)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    private static byte[] WithUInt32(byte[] bytes, int at, uint value)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    /// <summary>A file stream that reports how many bytes each read gave.</summary>
    private sealed class CountingStream(FileStream inner, Action<int> counted) : Stream
    {
        public override bool CanRead => true;

        public override bool CanSeek => true;

        public override bool CanWrite => false;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => inner.Position = value; }

        /// <summary>
        /// Reads into a span are counted too, because the base Stream passes them on to this
        /// overload.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            var n = inner.Read(buffer, offset, count);
            counted(n);
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // Closes the file with the wrapper; a handle left open could make the test's later
            // rewrite of that file fail.
            inner.Dispose();
            base.Dispose(disposing);
        }
    }

    /// <summary>A stream that can neither seek nor tell its length, like a network or unscrambling stream.</summary>
    private sealed class OneWayStream : Stream
    {
        private readonly MemoryStream inner;

        public OneWayStream(byte[] bytes) => inner = new MemoryStream(bytes);

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        /// <summary>
        /// Throws, as does Position, so that a reader relying on either fails the test at once.
        /// </summary>
        public override long Length => throw new NotSupportedException();

        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        /// <summary>
        /// Gives at most 5 bytes per read, so a reader has to loop until it has what it needs.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, Math.Min(count, 5));

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    /// <summary>A file cut short while it is read: its length still tells the whole, its reads end early.</summary>
    private sealed class CutShortStream(byte[] bytes, int delivered) : MemoryStream(bytes)
    {
        /// <summary>
        /// Both forms of Read are limited, so the data ends early whichever one the reader uses.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Allowed(count));

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Allowed(buffer.Length)]);

        /// <summary>
        /// The bytes still to be delivered, from 0 to the number asked: with 10 delivered in all
        /// and the position at 8, asking for 5 gives 2, and from 10 on gives 0, which means end of
        /// stream.
        /// </summary>
        private int Allowed(int asked) => (int)Math.Clamp(delivered - Position, 0, asked);
    }
}
