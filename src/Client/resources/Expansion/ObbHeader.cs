using System.Buffers.Binary;
using System.Text;

namespace Orvane
{
    /// <summary>
    /// The expansion file's header block (byte-buffer form): its length H, its MD5, an unused string and an unused
    /// 64-bit number, then the entries (key, version, offset from the start of the file). The MD5 is taken over the
    /// H bytes with the length field set to 0 and the MD5 field replaced by <see cref="Md5Placeholder"/>, and
    /// must equal the stored text exactly (32 upper-case hexadecimal digits).
    /// </summary>
    public static class ObbHeader
    {
        /// <summary>Stands in the MD5 field while the header's MD5 is computed; shared with the tool that writes expansion files.</summary>
        public const string Md5Placeholder = "ORVANE-EXPANSION-HEADER-MD5-SLOT";

        public readonly record struct Entry(string Key, int Version, int Offset);

        // A key string of at least its count, the version and the offset.
        private const int MinEntryBytes = 2 + 4 + 4;
        private const int Md5Length = 32;

        /// <summary>True when the stored MD5 matches the header's bytes.</summary>
        public static bool Verify(byte[] header)
        {
            var offset = 4;
            if (header.Length < offset + 2 + Md5Length || BinaryPrimitives.ReadInt16BigEndian(header.AsSpan(offset, 2)) != Md5Length)
            {
                return false;
            }

            var stored = Encoding.ASCII.GetString(header, offset + 2, Md5Length);
            var copy = (byte[])header.Clone();
            BinaryPrimitives.WriteInt32BigEndian(copy, 0);
            Encoding.ASCII.GetBytes(Md5Placeholder, copy.AsSpan(offset + 2));
            return string.Equals(QsPathUtil.GetMd5(copy), stored, StringComparison.Ordinal);
        }

        /// <summary>The entries after the checked fields; every count is checked against the header's bytes.</summary>
        public static List<Entry> ReadEntries(byte[] header, string source)
        {
            try
            {
                var offset = 4;
                XBuffer.ReadString(header, ref offset);
                XBuffer.ReadString(header, ref offset);
                XBuffer.ReadLong(header, ref offset);
                var count = DependencyManifestReader.CheckedCount(XBuffer.ReadInt(header, ref offset), header, offset, MinEntryBytes, source);
                var entries = new List<Entry>(count);
                for (var i = 0; i < count; i++)
                {
                    entries.Add(new Entry(XBuffer.ReadString(header, ref offset), XBuffer.ReadInt(header, ref offset), XBuffer.ReadInt(header, ref offset)));
                }

                return entries;
            }
            catch (XBufferOutOfIndexException cut)
            {
                throw new InvalidDataException($"{source}: {cut.Message}", cut);
            }
        }
    }
}
