using System.Buffers.Binary;
using Engine.Logging;

namespace Engine.Bundles;

/// <summary>One row of a bundle's table: an asset's name, kind, data sub-kind, where its bytes lie and their checksum.</summary>
internal sealed record BundleEntry(string Name, AssetKind Kind, string DataKind, int Offset, int Length, uint Checksum)
{
    /// <summary>Asked each time, since a data decoder may be registered after the bundle was read.</summary>
    public Type AssetType => AssetKinds.TypeOf(Kind, DataKind);
}

/// <summary>The checked table of a bundle and the bundle's whole length.</summary>
internal sealed record BundleDirectory(string Name, BundleEntry[] Entries, int Total);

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

    /// <summary>
    /// Checks the header, the table's checksum and every row of the table of the bundle at the start of the whole
    /// bundle's bytes (the payloads are checked as their assets are read).
    /// </summary>
    public static BundleDirectory? Parse(ReadOnlySpan<byte> bytes, string origin)
    {
        if (ReadHeader(bytes, origin) is not var (total, tableEnd))
        {
            return null;
        }

        if (total > (uint)bytes.Length)
        {
            return Invalid(origin, $"truncated: {total} bytes announced, {bytes.Length} present");
        }

        return ParseTable(bytes[..tableEnd], total, origin);
    }

    /// <summary>
    /// Reads the header and the table of a bundle from a stream at the bundle's first byte and checks them, for a
    /// bundle whose payloads are read later, when their assets are; the bundle must have all its bytes there.
    /// </summary>
    public static BundleDirectory? ReadTable(Stream stream, string origin)
    {
        try
        {
            var header = new byte[BundleFormat.HeaderSize];
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            {
                return Invalid(origin, "shorter than a bundle header");
            }

            if (ReadHeader(header, origin) is not var (total, tableEnd))
            {
                return null;
            }

            var present = stream.Length - stream.Position + BundleFormat.HeaderSize;
            if (total > present)
            {
                return Invalid(origin, $"truncated: {total} bytes announced, {present} present");
            }

            var table = new byte[tableEnd];
            header.CopyTo(table, 0);
            stream.ReadExactly(table, BundleFormat.HeaderSize, tableEnd - BundleFormat.HeaderSize);
            return ParseTable(table, total, origin);
        }
        catch (Exception failure) when (failure is IOException or NotSupportedException)
        {
            return Invalid(origin, "read failed: " + failure.Message);
        }
    }

    /// <summary>The payload's checksum against its row's; false (with one error line) when the bytes are not those written.</summary>
    public static bool PayloadIntact(BundleEntry entry, ReadOnlySpan<byte> payload, string bundleName)
    {
        if (Crc32.Compute(payload) == entry.Checksum)
        {
            return true;
        }

        Report(bundleName, $"asset {entry.Name}: checksum mismatch");
        return false;
    }

    /// <summary>The bundle's length and the end of its table, when the header is one this build reads.</summary>
    private static (uint Total, int TableEnd)? ReadHeader(ReadOnlySpan<byte> bytes, string origin)
    {
        if (bytes.Length < BundleFormat.HeaderSize)
        {
            Report(origin, "shorter than a bundle header");
            return null;
        }

        if (!BundleFormat.HasMagic(bytes))
        {
            Report(origin, "not a bundle (wrong magic number)");
            return null;
        }

        var head = new ByteReader(bytes, 4);
        var version = head.ReadUInt16();
        head.ReadUInt16();
        var total = head.ReadUInt32();
        head.ReadUInt32();
        var tableLength = head.ReadUInt32();
        if (version != BundleFormat.Version)
        {
            // An older build's bundle (or a newer one's) is refused by name, so the content can be built again.
            Report(origin, $"format version {version} is not supported (this build reads version {BundleFormat.Version}; rebuild the content)");
            return null;
        }

        if (total < BundleFormat.HeaderSize || total > Array.MaxLength)
        {
            Report(origin, $"impossible bundle length {total}");
            return null;
        }

        if (tableLength > total - BundleFormat.HeaderSize)
        {
            Report(origin, $"table of {tableLength} bytes does not fit the bundle's {total}");
            return null;
        }

        return (total, BundleFormat.HeaderSize + (int)tableLength);
    }

    private static BundleDirectory? ParseTable(ReadOnlySpan<byte> headerAndTable, uint total, string origin)
    {
        var checksum = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(headerAndTable[12..]);
        if (Crc32.Compute(headerAndTable[BundleFormat.TableChecksumStart..]) != checksum)
        {
            return Invalid(origin, "checksum mismatch");
        }

        try
        {
            var reader = new ByteReader(headerAndTable, BundleFormat.HeaderSize);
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
                var payloadChecksum = reader.ReadUInt32();
                if (!Enum.IsDefined(kind))
                {
                    return Invalid(origin, $"asset {assetName} has the unknown kind {(byte)kind}");
                }

                entries[i] = new BundleEntry(assetName, kind, dataKind, (int)Math.Min(offset, int.MaxValue), (int)Math.Min(length, int.MaxValue), payloadChecksum);
                if (offset > total || length > total - offset)
                {
                    return Invalid(origin, $"asset {assetName} lies outside the bundle");
                }
            }

            foreach (var entry in entries)
            {
                if (entry.Offset < headerAndTable.Length)
                {
                    return Invalid(origin, $"asset {entry.Name} overlaps the table");
                }
            }

            return new BundleDirectory(name, entries, (int)total);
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
