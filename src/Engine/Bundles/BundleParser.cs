using System.Buffers.Binary;
using Engine.Logging;

namespace Engine.Bundles;

/// <summary>One row of a bundle's table: an asset's name, kind, data sub-kind and where its bytes lie.</summary>
internal sealed record BundleEntry(string Name, AssetKind Kind, string DataKind, int Offset, int Length)
{
    /// <summary>Asked each time, since a data decoder may be registered after the bundle was read.</summary>
    public Type AssetType => AssetKinds.TypeOf(Kind, DataKind);
}

/// <summary>The checked table of a bundle.</summary>
internal sealed record BundleDirectory(string Name, BundleEntry[] Entries);

/// <summary>
/// Takes bundle bytes apart. Wrong bytes of any sort (foreign, truncated, altered) give none and one error line
/// naming the source, never an exception.
/// </summary>
internal static class BundleParser
{
    /// <summary>Reads one bundle's bytes from a stream positioned at its first byte, leaving the stream after it.</summary>
    public static byte[]? ReadBundleBytes(Stream stream, string origin)
    {
        try
        {
            Span<byte> header = stackalloc byte[BundleFormat.HeaderSize];
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            {
                return Unreadable(origin, "shorter than a bundle header");
            }

            if (!BundleFormat.HasMagic(header))
            {
                return Unreadable(origin, "not a bundle (wrong magic number)");
            }

            var total = BinaryPrimitives.ReadUInt32LittleEndian(header[8..]);
            if (total < BundleFormat.HeaderSize || total > Array.MaxLength)
            {
                return Unreadable(origin, $"impossible bundle length {total}");
            }

            var rest = (int)total - BundleFormat.HeaderSize;
            if (stream.CanSeek && rest > stream.Length - stream.Position)
            {
                return Unreadable(origin, $"truncated: {total} bytes announced, {stream.Length - stream.Position + BundleFormat.HeaderSize} present");
            }

            byte[] bytes;
            if (stream.CanSeek)
            {
                bytes = new byte[total];
                header.CopyTo(bytes);
                if (stream.ReadAtLeast(bytes.AsSpan(BundleFormat.HeaderSize), rest, throwOnEndOfStream: false) < rest)
                {
                    return Unreadable(origin, "truncated while reading");
                }
            }
            else
            {
                // A stream of unknown length is read in pieces, so a forged length cannot make us allocate it.
                using var collected = new MemoryStream();
                collected.Write(header);
                var piece = new byte[81920];
                var left = rest;
                while (left > 0)
                {
                    var read = stream.Read(piece, 0, Math.Min(piece.Length, left));
                    if (read == 0)
                    {
                        return Unreadable(origin, $"truncated: {total} bytes announced, {total - left} present");
                    }

                    collected.Write(piece, 0, read);
                    left -= read;
                }

                bytes = collected.ToArray();
            }

            return bytes;
        }
        catch (IOException failure)
        {
            return Unreadable(origin, "read failed: " + failure.Message);
        }
    }

    /// <summary>Checks the header, the checksum and every row of the table of the bundle at the start of the bytes.</summary>
    public static BundleDirectory? Parse(ReadOnlySpan<byte> bytes, string origin)
    {
        if (bytes.Length < BundleFormat.HeaderSize)
        {
            return Invalid(origin, "shorter than a bundle header");
        }

        if (!BundleFormat.HasMagic(bytes))
        {
            return Invalid(origin, "not a bundle (wrong magic number)");
        }

        try
        {
            var head = new ByteReader(bytes, 4);
            var version = head.ReadUInt16();
            head.ReadUInt16();
            var total = head.ReadUInt32();
            var checksum = head.ReadUInt32();
            if (version != BundleFormat.Version)
            {
                return Invalid(origin, $"format version {version} is not supported");
            }

            if (total < BundleFormat.HeaderSize || total > (uint)bytes.Length)
            {
                return Invalid(origin, $"truncated: {total} bytes announced, {bytes.Length} present");
            }

            var body = bytes[..(int)total];
            if (Crc32.Compute(body[BundleFormat.HeaderSize..]) != checksum)
            {
                return Invalid(origin, "checksum mismatch");
            }

            var reader = new ByteReader(body, BundleFormat.HeaderSize);
            var name = reader.ReadString();
            var count = reader.ReadCount(BundleFormat.MinEntrySize);
            var entries = new BundleEntry[count];
            for (var i = 0; i < count; i++)
            {
                var assetName = reader.ReadString();
                var kind = (AssetKind)reader.ReadByte();
                var dataKind = reader.ReadString();
                var offset = reader.ReadUInt32();
                var length = reader.ReadUInt32();
                if (!Enum.IsDefined(kind))
                {
                    return Invalid(origin, $"asset {assetName} has the unknown kind {(byte)kind}");
                }

                entries[i] = new BundleEntry(assetName, kind, dataKind, (int)Math.Min(offset, int.MaxValue), (int)Math.Min(length, int.MaxValue));
                if (offset > total || length > total - offset)
                {
                    return Invalid(origin, $"asset {assetName} lies outside the bundle");
                }
            }

            foreach (var entry in entries)
            {
                if (entry.Offset < reader.Position)
                {
                    return Invalid(origin, $"asset {entry.Name} overlaps the table");
                }
            }

            return new BundleDirectory(name, entries);
        }
        catch (BundleFormatException failure)
        {
            return Invalid(origin, failure.Message);
        }
    }

    private static byte[]? Unreadable(string origin, string reason)
    {
        Report(origin, reason);
        return null;
    }

    private static BundleDirectory? Invalid(string origin, string reason)
    {
        Report(origin, reason);
        return null;
    }

    private static void Report(string origin, string reason) => EngineLog.Error($"bundle {origin}: {reason}");
}
