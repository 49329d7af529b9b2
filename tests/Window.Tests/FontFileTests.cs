/*
 * Checks, on byte arrays built by hand, how FontFiles takes the first face out of a font
 * collection, tells its file type and turns down malformed faces. Fields are written big-endian at
 * fixed offsets, as font files store them, and bytes not written stay zero.
 */
using System.Buffers.Binary;
using Engine.RaylibBackend;

namespace Window.Tests;

public class FontFileTests
{
    [Fact]
    public void The_first_face_of_a_collection_becomes_a_font_whose_tables_stay_where_they_were()
    {
        // header (12) + one offset (4), then the face's directory: 12 bytes + one 16-byte table record, then data.
        var file = new byte[16 + 28 + 8];
        BinaryPrimitives.WriteUInt32BigEndian(file, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), 16);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(16), 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(file.AsSpan(20), 1);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(28), 0x68656164); // "head"
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(36), 44); // absolute offset of the table
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(40), 8);
        file[44] = 0xAB;

        var face = FontFiles.FirstFace(file)!;

        // The 28 directory bytes move from 16 to the front while the table data stays at 44, so
        // the record's absolute offset holds without rewriting and the length remains 52.
        Assert.Equal(file.AsSpan(16, 28).ToArray(), face.AsSpan(0, 28).ToArray());
        Assert.Equal(0xAB, face[44]);
        Assert.Equal(file.Length, face.Length);
        Assert.Equal(".ttf", FontFiles.FileType(face));
        Assert.True(FontFiles.IsPlausibleFace(face));
    }

    [Theory]
    [InlineData(0, 1, 44, 8)]        // unknown format tag
    [InlineData(0x00010000, 0, 44, 8)] // no tables
    [InlineData(0x00010000, 1, 44, 9)] // a table runs past the end
    [InlineData(0x00010000, 9, 44, 8)] // the directory runs past the end
    public void Bytes_that_are_not_a_sound_face_are_kept_from_the_rasteriser(uint tag, ushort tables, uint offset, uint length)
    {
        // With the directory at 0, the first record starts at 12, its offset at 20 and its length
        // at 24. A table of 8 bytes at 44 ends exactly at 52, so 9 overruns by one; nine records
        // would need 12 + 9 × 16 = 156 bytes.
        var face = new byte[52];
        BinaryPrimitives.WriteUInt32BigEndian(face, tag);
        BinaryPrimitives.WriteUInt16BigEndian(face.AsSpan(4), tables);
        BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(20), offset);
        BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(24), length);

        Assert.False(FontFiles.IsPlausibleFace(face));
        // Empty input must give false, not throw while the header is read.
        Assert.False(FontFiles.IsPlausibleFace(Array.Empty<byte>()));
    }

    [Fact]
    public void A_single_font_passes_through_and_a_cut_short_collection_gives_none()
    {
        var single = new byte[] { 0x4F, 0x54, 0x54, 0x4F, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 };
        // Same compares references, so a copy with equal bytes would fail.
        Assert.Same(single, FontFiles.FirstFace(single));
        Assert.Equal(".otf", FontFiles.FileType(single));

        var cut = new byte[20];
        BinaryPrimitives.WriteUInt32BigEndian(cut, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(cut.AsSpan(8), 1);
        // The face would start at 4000, beyond the 20 bytes present.
        BinaryPrimitives.WriteUInt32BigEndian(cut.AsSpan(12), 4000);
        Assert.Null(FontFiles.FirstFace(cut));
    }
}
