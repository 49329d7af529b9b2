using System.Buffers.Binary;

namespace Engine.RaylibBackend;

/// <summary>Turns font files into what the text renderer reads: a single TrueType or OpenType face.</summary>
public static class FontFiles
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    /// <summary>
    /// The first face of a font collection as a stand-alone font; any other file is returned as it is. A face's
    /// table directory uses offsets from the start of the whole file, so the collection's bytes are kept and
    /// only the first face's directory is copied to the front, over the collection header that nothing else
    /// reads. Returns none for a collection whose header is cut short.
    /// </summary>
    public static byte[]? FirstFace(byte[] file)
    {
        if (file.Length < 16 || BinaryPrimitives.ReadUInt32BigEndian(file) != CollectionTag)
        {
            return file;
        }

        var count = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8));
        if (count == 0)
        {
            return null;
        }

        var faceOffset = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12));
        if (faceOffset > file.Length - 12)
        {
            return null;
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan((int)faceOffset + 4));
        var directoryLength = 12 + (16 * tables);
        if (faceOffset + directoryLength > file.Length)
        {
            return null;
        }

        var face = (byte[])file.Clone();
        Array.Copy(file, faceOffset, face, 0, directoryLength);
        return face;
    }

    /// <summary>
    /// Whether bytes look like one font face: a known format tag and a table directory whose every table lies
    /// inside the bytes. The rasteriser trusts the offsets it reads, so anything else is kept away from it.
    /// </summary>
    public static bool IsPlausibleFace(byte[] face)
    {
        if (face.Length < 12)
        {
            return false;
        }

        var tag = BinaryPrimitives.ReadUInt32BigEndian(face);
        if (tag is not (0x00010000 or 0x4F54544F or 0x74727565))
        {
            return false;
        }

        var tables = BinaryPrimitives.ReadUInt16BigEndian(face.AsSpan(4));
        if (tables == 0 || 12L + (16L * tables) > face.Length)
        {
            return false;
        }

        for (var i = 0; i < tables; i++)
        {
            var record = face.AsSpan(12 + (16 * i));
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > face.Length)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The extension the renderer expects for a font's bytes.</summary>
    public static string FileType(byte[] face) =>
        face.Length >= 4 && BinaryPrimitives.ReadUInt32BigEndian(face) == 0x4F54544F ? ".otf" : ".ttf";
}
